namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Four-sided outlines in a camera picture that may be a whole page lying in view: closed
/// contours of the picture's edges (a page's edge against the desk is its strongest) simplified to
/// convex quadrilaterals of a page's size. A page of a few flat shapes or of one repeated motif gives
/// feature matching little to hold on to, but its outline still says where it lies; the recogniser tries
/// the candidates on each outline (<see cref="PageRecognizer"/>). Thread-safe: pure functions.</summary>
internal static class PageOutline
{
    /// <summary>Most outlines returned, largest first.</summary>
    public const int MaxOutlines = 4;

    /// <summary>Least area of an outline, as a share of the picture's.</summary>
    private const double MinArea = 0.025;

    /// <summary>Most area of an outline, as a share of the picture's (the picture's own border is no page).</summary>
    private const double MaxArea = 0.97;

    /// <summary>Least share of its hull a region must fill.</summary>
    private const double MinSolidity = 0.8;

    /// <summary>Outlines of <paramref name="gray"/> (8-bit grey), corners in the picture's turning sense
    /// of a page (top-left, top-right, bottom-right, bottom-left, up to which corner comes first).</summary>
    public static List<Point2f[]> Find(Mat gray)
    {
        var found = FindAt(gray, 1);
        // a soft picture's edges are sharper, and break less, at half its size
        using var half = new Mat();
        Cv2.PyrDown(gray, half);
        foreach (var (corners, area) in FindAt(half, 2))
            if (!found.Any(f => Near(f.Corners, corners, 0.03 * Math.Sqrt(area)))) found.Add((corners, area));
        // the page under the centre first (the one aimed at), then the largest
        var centre = new Point2f((gray.Width - 1) / 2f, (gray.Height - 1) / 2f);
        return found.OrderByDescending(f => Holds(f.Corners, centre)).ThenByDescending(f => f.Area).Take(MaxOutlines).Select(f => f.Corners).ToList();
    }

    // outlines in a picture shrunk `scale` times, corners and areas in the full picture's pixels
    private static List<(Point2f[] Corners, double Area)> FindAt(Mat gray, int scale)
    {
        using var smooth = new Mat();
        Cv2.GaussianBlur(gray, smooth, new Size(5, 5), 1.2);
        using var edges = new Mat();
        Cv2.Canny(smooth, edges, 25, 75);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        Cv2.Dilate(edges, edges, kernel);
        // the regions between edges: the paper of a page of a few shapes
        Cv2.FindContours(edges, out var regions, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        // the edges closed into solid blobs, thin lines (the desk's grain) opened away: a page dense with
        // marks, its ground broken into small pieces
        using var closeKernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(7, 7));
        using var openKernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(11, 11));
        using var blobs = new Mat();
        Cv2.MorphologyEx(edges, blobs, MorphTypes.Close, closeKernel);
        Cv2.MorphologyEx(blobs, blobs, MorphTypes.Open, openKernel);
        Cv2.FindContours(blobs, out var solids, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        var frameArea = (double)gray.Width * gray.Height;
        var found = new List<(Point2f[] Corners, double Area)>();
        foreach (var contour in regions.Concat(solids))
        {
            if (contour.Length < 4) continue;
            // the page's ground between its marks, or its paper around its shapes, is one region whose
            // hull is the page; a region much smaller than its hull is no page
            var hull = Cv2.ConvexHull(contour);
            var area = Cv2.ContourArea(hull);
            if (area < MinArea * frameArea || area > MaxArea * frameArea) continue;
            if (Cv2.ContourArea(contour) < MinSolidity * area) continue;
            var approx = Cv2.ApproxPolyDP(hull, 0.025 * Cv2.ArcLength(hull, true), true);
            if (approx.Length != 4 || !Cv2.IsContourConvex(approx)) continue;
            var corners = approx.Select(p => new Point2f(p.X, p.Y)).ToArray();
            if (Cross(corners[0], corners[1], corners[2]) <= 0) Array.Reverse(corners);
            if (TouchesBorder(corners, gray.Width, gray.Height)) continue;
            corners = corners.Select(c => new Point2f((c.X + 0.5f) * scale - 0.5f, (c.Y + 0.5f) * scale - 0.5f)).ToArray();
            area *= scale * scale;
            if (found.Any(f => Near(f.Corners, corners, 0.03 * Math.Sqrt(area)))) continue;
            found.Add((corners, area));
        }
        return found;
    }

    // a page cut by the picture's border has no true corner there
    private static bool TouchesBorder(Point2f[] corners, int width, int height) =>
        corners.Any(c => c.X < 3 || c.Y < 3 || c.X > width - 4 || c.Y > height - 4);

    private static bool Holds(Point2f[] corners, Point2f point)
    {
        for (var i = 0; i < 4; i++)
            if (Cross(corners[i], corners[(i + 1) % 4], point) < 0) return false;
        return true;
    }

    private static double Cross(Point2f a, Point2f b, Point2f c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);

    // the same four corners up to where the list starts
    private static bool Near(Point2f[] a, Point2f[] b, double tolerance)
    {
        for (var shift = 0; shift < 4; shift++)
        {
            var all = true;
            for (var i = 0; i < 4 && all; i++)
            {
                var p = a[i];
                var q = b[(i + shift) % 4];
                all = (p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) <= tolerance * tolerance;
            }
            if (all) return true;
        }
        return false;
    }

    /// <summary>The homography putting a page picture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels onto <paramref name="corners"/>, the page's top-left corner at corner <paramref name="first"/>.</summary>
    public static double[] Homography(Point2f[] corners, int first, int width, int height)
    {
        Point2f[] page = [new(-0.5f, -0.5f), new(width - 0.5f, -0.5f), new(width - 0.5f, height - 0.5f), new(-0.5f, height - 0.5f)];
        var target = Enumerable.Range(0, 4).Select(i => corners[(i + first) % 4]).ToArray();
        using var m = Cv2.GetPerspectiveTransform(page, target);
        var h = new double[9];
        for (var i = 0; i < 9; i++) h[i] = m.At<double>(i / 3, i % 3);
        return h;
    }
}
