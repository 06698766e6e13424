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
    /// corners in order, pixels), or -1 when there is none.</summary>
    public static int Choose(IReadOnlyList<Vector2[]> outlines, Vector2 centre)
    {
        ArgumentNullException.ThrowIfNull(outlines);
        var best = -1;
        float bestDistance = float.MaxValue, bestArea = 0;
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
            }
        }
        return best;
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
