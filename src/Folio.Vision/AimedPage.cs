namespace Folio.Vision;

using System.Numerics;

/// <summary>Which of several pages in view the reader aims at: the page whose outline holds the
/// picture's centre, or else the one whose outline comes nearest it; of pages equally placed (several
/// holding the centre, as a page lying on another, or at the same distance) the one that looks largest.</summary>
public static class AimedPage
{
    /// <summary>Distances within this many pixels count as equal, so the area decides.</summary>
    public const float Tie = 1f;

    /// <summary>The index of the aimed outline among <paramref name="outlines"/> (each four or more
    /// corners in order, pixels), or -1 when there is none, or when the nearest does not hold the centre
    /// and lies farther from it than <paramref name="reach"/> times its own width (its shorter side): a
    /// page partly out of the frame still counts, but when the centre lies half a page beyond a page's
    /// edge the reader aims at something else (most often a page that was not recognised, between its
    /// recognised neighbours), and naming a neighbour would show the wrong content.</summary>
    public static int Choose(IReadOnlyList<Vector2[]> outlines, Vector2 centre, float reach = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(outlines);
        var best = -1;
        float bestDistance = float.MaxValue, bestArea = 0, bestReach = 0;
        for (var i = 0; i < outlines.Count; i++)
        {
            var distance = DistanceTo(outlines[i], centre);
            var area = Area(outlines[i]);
            var nearer = distance < bestDistance - Tie;
            var tied = Math.Abs(distance - bestDistance) <= Tie;
            if (best < 0 || nearer || (tied && area > bestArea))
            {
                best = i;
                bestDistance = distance;
                bestArea = area;
                bestReach = reach * ShorterSide(outlines[i]);
            }
        }
        return best >= 0 && bestDistance > bestReach ? -1 : best;
    }

    /// <summary>The mean length of the outline's two opposite sides that are shorter together (four corners), or of its shortest side.</summary>
    public static float ShorterSide(Vector2[] outline)
    {
        if (outline.Length != 4) return Enumerable.Range(0, outline.Length).Min(i => Vector2.Distance(outline[i], outline[(i + 1) % outline.Length]));
        var across = (Vector2.Distance(outline[0], outline[1]) + Vector2.Distance(outline[2], outline[3])) / 2;
        var down = (Vector2.Distance(outline[1], outline[2]) + Vector2.Distance(outline[3], outline[0])) / 2;
        return Math.Min(across, down);
    }

    /// <summary>0 inside the outline, else the distance to its nearest edge.</summary>
    public static float DistanceTo(Vector2[] outline, Vector2 point)
    {
        if (Contains(outline, point)) return 0;
        var nearest = float.MaxValue;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(point - a, ab) / ab.LengthSquared(), 0, 1);
            nearest = Math.Min(nearest, Vector2.Distance(point, a + t * ab));
        }
        return nearest;
    }

    /// <summary>Whether the point lies inside the outline (even-odd rule; any turning sense).</summary>
    public static bool Contains(Vector2[] outline, Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The outline's area (shoelace; any turning sense).</summary>
    public static float Area(Vector2[] outline)
    {
        double sum = 0;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return (float)Math.Abs(sum / 2);
    }
}
