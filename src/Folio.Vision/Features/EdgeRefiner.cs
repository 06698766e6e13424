namespace Folio.Vision.Features;

using System.Numerics;
using OpenCvSharp;

/// <summary>Moves an answer's outline onto the page's own edges to a fraction of a pixel. A plane fitted
/// to feature matches is as exact as its matches' places, which the coarse scales of the features hold to
/// a pixel or more, and strays most at the corners far from them; the paper's edge against the desk is a
/// step in brightness along the whole side. Each side is searched along its normal at points spread over
/// its middle: the strongest step of the side's own sign (paper lighter or darker than what lies beyond
/// all along it), placed between samples by a parabola through its neighbours, and a line fitted to those
/// steps robustly (a band printed along the page's edge, of about the desk's brightness, draws the side
/// onto the band's inner edge: the outermost strong step instead was tried, and the desk's grain, often
/// parallel to a side, drew more sides off the paper than bands did); the corners are where the fitted
/// sides meet. A side whose step is not found along most of it (out of the frame, under a thumb, a margin
/// of the desk's colour) keeps its place, and a corner moves only when both its sides were found and it
/// stays within reach of where it was.
/// Hand-written: the vision library's sub-pixel corner search looks for a corner's own pattern, which a
/// page's corner on a busy desk (or a printed corner near it) does not give cleanly; its robust line fit
/// is used. Thread-safe: pure functions.</summary>
internal static class EdgeRefiner
{
    /// <summary>Points searched along each side.</summary>
    private const int Samples = 32;

    /// <summary>Share of a side left out at each end (a corner's neighbourhood holds the other side's step).</summary>
    private const float EndShare = 0.08f;

    /// <summary>How far along its normal a side is searched, in pixels: first wide, then again near
    /// where the first pass put it.</summary>
    private static readonly float[] Reaches = [6f, 2.5f];

    /// <summary>Steps between samples along the normal, in pixels.</summary>
    private const float StepLength = 0.5f;

    /// <summary>Least share of a side's points on which its step must be found.</summary>
    private const float MinFound = 0.5f;

    /// <summary>Least brightness step (grey levels per pixel) that counts as an edge.</summary>
    private const float MinStep = 6f;

    /// <summary>Most a fitted side may lie off the points of its step, in pixels: the spread of a straight edge.</summary>
    private const float MaxSpread = 0.9f;

    /// <summary>The outline (four corners in order, pixels) moved onto the page's edges in
    /// <paramref name="frame"/>, or as given where they are not found.</summary>
    public static Vector2[] Refine(CameraFrame frame, Vector2[] outline)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (outline.Length != 4) return outline;
        var picture = new ColourPicture(frame);
        foreach (var reach in Reaches) outline = Refine(picture, outline, reach);
        return outline;
    }

    private static Vector2[] Refine(ColourPicture picture, Vector2[] outline, float reach)
    {
        var centre = (outline[0] + outline[1] + outline[2] + outline[3]) / 4;
        var lines = new (Vector2 Point, Vector2 Direction)?[4];
        for (var i = 0; i < 4; i++) lines[i] = Side(picture, outline[i], outline[(i + 1) % 4], centre, reach);
        var refined = (Vector2[])outline.Clone();
        for (var i = 0; i < 4; i++)
        {
            // corner i lies where side i - 1 (ending at it) meets side i (starting from it)
            if (lines[(i + 3) % 4] is not { } before || lines[i] is not { } after) continue;
            if (Meet(before, after) is not { } corner || Vector2.Distance(corner, outline[i]) > reach) continue;
            refined[i] = corner;
        }
        return refined;
    }

    // the side from a to b fitted to its step, or null when the step is not found along most of it
    private static (Vector2 Point, Vector2 Direction)? Side(ColourPicture picture, Vector2 a, Vector2 b, Vector2 centre, float reach)
    {
        var along = b - a;
        var length = along.Length();
        if (length < 4 * reach) return null;
        var direction = along / length;
        var normal = new Vector2(-direction.Y, direction.X);
        // the normal points out of the page
        if (Vector2.Dot(normal, (a + b) / 2 - centre) < 0) normal = -normal;
        var steps = (int)(2 * reach / StepLength) + 1;
        var colours = new Vector3[steps];
        var brightness = new float[steps];
        var found = new List<(Point2f Point, float Step)>();
        for (var k = 0; k < Samples; k++)
        {
            var t = EndShare + (1 - 2 * EndShare) * k / (Samples - 1);
            var on = a + t * along;
            var inside = true;
            for (var j = 0; j < steps && inside; j++) inside = picture.Sample(on + (-reach + j * StepLength) * normal, out colours[j]);
            if (!inside || StrongestStep(colours, brightness) is not { } step) continue;
            found.Add((ToPoint(on + (-reach + step.At * StepLength) * normal), step.Step));
        }
        // the steps of the side's own sign: paper against the desk is lighter (or darker) all along it
        var sign = Math.Sign(found.Sum(f => Math.Sign(f.Step)));
        var points = found.Where(f => Math.Sign(f.Step) == sign).Select(f => f.Point).ToList();
        if (sign == 0 || points.Count < MinFound * Samples) return null;
        var line = Cv2.FitLine(points, DistanceTypes.Huber, 0, 0.01, 0.01);
        var fitted = (Point: new Vector2((float)line.X1, (float)line.Y1), Direction: new Vector2((float)line.Vx, (float)line.Vy));
        var across = new Vector2(-fitted.Direction.Y, fitted.Direction.X);
        var spread = points.Select(p => Math.Abs(Vector2.Dot(new Vector2(p.X, p.Y) - fitted.Point, across))).Order().ElementAt(points.Count / 2);
        return spread <= MaxSpread ? fitted : null;
    }

    // where along a profile (inside to outside) its strongest step in brightness lies, between samples,
    // and the step (its sign: lighter or darker outwards); null when it has none
    private static (float At, float Step)? StrongestStep(Vector3[] colours, float[] brightness)
    {
        for (var j = 0; j < colours.Length; j++) brightness[j] = Grey(colours[j]);
        var best = -1;
        var bestStep = 0f;
        for (var j = 1; j < colours.Length - 1; j++)
        {
            var step = (brightness[j + 1] - brightness[j - 1]) / (2 * StepLength);
            if (best < 0 || Math.Abs(step) > Math.Abs(bestStep)) (best, bestStep) = (j, step);
        }
        if (best < 2 || best > colours.Length - 3 || Math.Abs(bestStep) < MinStep) return null;
        var before = (brightness[best] - brightness[best - 2]) / (2 * StepLength);
        var after = (brightness[best + 2] - brightness[best]) / (2 * StepLength);
        var curve = before - 2 * bestStep + after;
        var shift = Math.Abs(curve) < 1e-6f ? 0 : Math.Clamp(0.5f * (before - after) / curve, -0.5f, 0.5f);
        return (best + shift, bestStep);
    }

    // the picture's grey as the vision library makes it from blue, green and red
    private static float Grey(Vector3 bgr) => 0.114f * bgr.X + 0.587f * bgr.Y + 0.299f * bgr.Z;

    private static Point2f ToPoint(Vector2 v) => new(v.X, v.Y);

    private static Vector2? Meet((Vector2 Point, Vector2 Direction) p, (Vector2 Point, Vector2 Direction) q)
    {
        var cross = p.Direction.X * q.Direction.Y - p.Direction.Y * q.Direction.X;
        if (Math.Abs(cross) < 0.05f) return null;
        var d = q.Point - p.Point;
        var t = (d.X * q.Direction.Y - d.Y * q.Direction.X) / cross;
        return p.Point + t * p.Direction;
    }

    /// <summary>A colour picture's pixels, sampled between them bilinearly.</summary>
    private sealed class ColourPicture(CameraFrame frame)
    {
        private readonly byte[] _bgr = frame.Bgr;
        private readonly int _width = frame.Width;
        private readonly int _height = frame.Height;

        public bool Sample(Vector2 p, out Vector3 colour)
        {
            colour = default;
            if (p.X < 0 || p.Y < 0 || p.X > _width - 2 || p.Y > _height - 2) return false;
            var x = (int)p.X;
            var y = (int)p.Y;
            var fx = p.X - x;
            var fy = p.Y - y;
            var i = 3 * (y * _width + x);
            var row = 3 * _width;
            colour = (1 - fy) * ((1 - fx) * Pixel(i) + fx * Pixel(i + 3)) + fy * ((1 - fx) * Pixel(i + row) + fx * Pixel(i + row + 3));
            return true;
        }

        private Vector3 Pixel(int i) => new(_bgr[i], _bgr[i + 1], _bgr[i + 2]);
    }
}
