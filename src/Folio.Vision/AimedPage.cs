namespace Folio.Vision;

using System.Numerics;

/// <summary>Which of the pages verified in a picture the reader aims at: the only one, or, of several, the
/// one whose outline holds the picture's centre.</summary>
public static class AimedPage
{
    /// <summary>The index of the aimed outline among <paramref name="outlines"/> (each four or more
    /// corners in order, pixels), or -1 when there is none to name. A single page verified is the one in
    /// view, wherever it lies in the picture: a reader rarely holds a page dead centre. Among several, the
    /// one whose outline holds the centre, the largest of those that do (a page lying on another); when
    /// none does (the phone between pages, or on its way to one), which one the reader aims at is a guess,
    /// and naming a neighbour would show the wrong content, so none is named and a later picture decides.</summary>
    public static int Choose(IReadOnlyList<Vector2[]> outlines, Vector2 centre)
    {
        ArgumentNullException.ThrowIfNull(outlines);
        if (outlines.Count == 1) return 0;
        var best = -1;
        float bestArea = 0;
        for (var i = 0; i < outlines.Count; i++)
        {
            if (!Contains(outlines[i], centre)) continue;
            var area = Area(outlines[i]);
            if (best < 0 || area > bestArea)
            {
                best = i;
                bestArea = area;
            }
        }
        return best;
    }

    /// <summary>Whether <paramref name="point"/> lies inside the outline or within <paramref name="reach"/>
    /// times its width (<see cref="ShorterSide"/>) of it: a reader aiming at a page partly out of the frame
    /// holds the picture's centre that near it.</summary>
    public static bool Near(Vector2[] outline, Vector2 point, float reach) => DistanceTo(outline, point) <= reach * ShorterSide(outline);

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
