namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Decides whether a page is really in a camera picture: nearest-neighbour matching of the
/// descriptors with the ratio test, then a homography by USAC MAGSAC, accepted only with enough
/// inliers and a plausible outline (a convex, unmirrored quadrilateral of reasonable size).
/// Thread-safe: each call uses its own matcher.</summary>
internal static class GeometricVerifier
{
    public const int MinInliers = 16;
    public const float Ratio = 0.85f;
    public const int MaxDistance = 90;

    private const double ReprojectionThreshold = 4.0;

    /// <summary>The match of <paramref name="page"/> in the picture whose features are
    /// <paramref name="query"/> (its descriptors as <paramref name="queryDescriptors"/>), or null.</summary>
    public static PlaneMatch? Verify(PageFeatures query, Mat queryDescriptors, PageFeatures page, Size frame)
    {
        if (query.Count < MinInliers || page.Count < MinInliers) return null;
        var (from, to) = Matches(query, queryDescriptors, page);
        return FitPlane(from, to, page.Width, page.Height, frame);
    }

    /// <summary>How many of the matches agree on one outline, without the acceptance tests: the measure
    /// of how close a wrong page comes to being taken (0 when no outline fits).</summary>
    public static int CountAgreeing(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to)
    {
        if (from.Count < 4) return 0;
        using var src = Mat.FromArray(from.ToArray());
        using var dst = Mat.FromArray(to.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_MAGSAC, ReprojectionThreshold, mask, 2000, 0.995);
        return h.Empty() ? 0 : Cv2.CountNonZero(mask);
    }

    // nearest page feature of each query feature, kept when clearly nearer than the second nearest
    private static (List<Point2f> Page, List<Point2f> Frame) Matches(PageFeatures query, Mat queryDescriptors, PageFeatures page)
    {
        using var pageDescriptors = page.DescriptorMat();
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var knn = matcher.KnnMatch(queryDescriptors, pageDescriptors, 2);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        foreach (var pair in knn)
        {
            if (pair.Length < 2 || pair[0].Distance >= Ratio * pair[1].Distance || pair[0].Distance > MaxDistance) continue;
            from.Add(page.Points[pair[0].TrainIdx]);
            to.Add(query.Points[pair[0].QueryIdx]);
        }
        return (from, to);
    }

    /// <summary>A homography from page-picture points to camera points, checked for plausibility.</summary>
    public static PlaneMatch? FitPlane(IReadOnlyList<Point2f> pagePoints, IReadOnlyList<Point2f> framePoints, int pageWidth, int pageHeight, Size frame, double threshold = ReprojectionThreshold, int minInliers = MinInliers)
    {
        if (pagePoints.Count < Math.Max(4, minInliers)) return null;
        using var src = Mat.FromArray(pagePoints.ToArray());
        using var dst = Mat.FromArray(framePoints.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_MAGSAC, threshold, mask, 2000, 0.995);
        if (h.Empty()) return null;
        var inliers = Cv2.CountNonZero(mask);
        if (inliers < minInliers) return null;
        var m = Refine(h, mask, pagePoints, framePoints);
        var corners = ProjectCorners(m, pageWidth, pageHeight);
        if (corners is null || !Plausible(corners, frame)) return null;
        return new PlaneMatch(m, corners, inliers);
    }

    // a least-squares fit to the inliers alone, which the robust estimate leaves a little rough
    private static double[] Refine(Mat h, Mat mask, IReadOnlyList<Point2f> pagePoints, IReadOnlyList<Point2f> framePoints)
    {
        var keep = new List<int>();
        for (var i = 0; i < pagePoints.Count; i++)
            if (mask.At<byte>(i) != 0) keep.Add(i);
        if (LeastSquares(pagePoints, framePoints, keep) is { } refined) return refined;
        var m = new double[9];
        for (var i = 0; i < 9; i++) m[i] = h.At<double>(i / 3, i % 3);
        return m;
    }

    /// <summary>The homography fitted by least squares to the matches listed in <paramref name="keep"/>
    /// (row by row), or null when they fix none.</summary>
    public static double[]? LeastSquares(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, IReadOnlyList<int> keep)
    {
        if (keep.Count < 4) return null;
        using var src = Mat.FromArray(keep.Select(i => from[i]).ToArray());
        using var dst = Mat.FromArray(keep.Select(i => to[i]).ToArray());
        using var m = Cv2.FindHomography(src, dst, HomographyMethods.None);
        if (m.Empty()) return null;
        var h = new double[9];
        for (var i = 0; i < 9; i++) h[i] = m.At<double>(i / 3, i % 3);
        return h.All(double.IsFinite) ? h : null;
    }

    /// <summary>The outer corners of a page picture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels through <paramref name="h"/>. Pixel centres sit at whole coordinates, so the picture's
    /// outer edges lie half a pixel beyond its first and last centres.</summary>
    public static Point2f[]? ProjectCorners(double[] h, int width, int height)
    {
        Point2f[] page = [new(-0.5f, -0.5f), new(width - 0.5f, -0.5f), new(width - 0.5f, height - 0.5f), new(-0.5f, height - 0.5f)];
        var result = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            var w = h[6] * page[i].X + h[7] * page[i].Y + h[8];
            if (w <= 1e-9) return null;
            result[i] = new Point2f((float)((h[0] * page[i].X + h[1] * page[i].Y + h[2]) / w), (float)((h[3] * page[i].X + h[4] * page[i].Y + h[5]) / w));
        }
        return result;
    }

    // convex, in the page's own turning sense (not mirrored), not tiny and not absurdly large or thin
    internal static bool Plausible(Point2f[] c, Size frame)
    {
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            var cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            if (cross <= 0) return false;
            area += a.X * b.Y - b.X * a.Y;
        }
        area /= 2;
        var frameArea = (double)frame.Width * frame.Height;
        if (area < 0.004 * frameArea || area > 40 * frameArea) return false;
        var sides = Enumerable.Range(0, 4).Select(i => Distance(c[i], c[(i + 1) % 4])).ToArray();
        return sides.Min() > 0.08 * sides.Max();
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
