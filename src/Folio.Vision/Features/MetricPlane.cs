namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>A page's plane that a camera can see: a homography from page pixels (square on the page) to
/// picture pixels is, up to scale, the camera's intrinsics times two columns of a rotation and the
/// page's position. With square picture pixels and the optical centre at the picture's centre, the
/// page's two axes seen through the inverse intrinsics must come out at right angles and of one length,
/// for some focal length. A homography fitted to matches of a repeated motif or of a few alike corners
/// often is not of that kind: it puts part of the page right and bends the rest onto the motif's next
/// repeat (the matches there agree with it, one period off). <see cref="Fit"/> finds the plane of most
/// agreeing matches among the homographies that are of that kind.
/// Thread-safe: pure functions.</summary>
internal static class MetricPlane
{
    /// <summary>Largest <see cref="Skew"/> of a homography a camera could give.</summary>
    public const double MaxSkew = 0.1;

    /// <summary>Largest <see cref="Skew"/> of a homography through four matches worth refining.</summary>
    private const double MaxSampleSkew = 0.25;

    private const double ReprojectionThreshold = 4.0;
    private const int FocalSteps = 48;
    private const double LeastFocal = 0.3, MostFocal = 4.0;

    /// <summary>How far <paramref name="h"/> (page pixels to the pixels of a picture of
    /// <paramref name="frame"/>) is from what a camera gives, at the focal length (0.3 to 4 times the
    /// picture's long side) that fits it best: the cosine of the angle between the page's axes plus the
    /// log of the ratio of their lengths. 0 for a camera's view of the page.</summary>
    public static double Skew(double[] h, Size frame)
    {
        double cx = (frame.Width - 1) / 2.0, cy = (frame.Height - 1) / 2.0;
        double ax = h[0] - cx * h[6], ay = h[3] - cy * h[6], az = h[6];
        double bx = h[1] - cx * h[7], by = h[4] - cy * h[7], bz = h[7];
        var longSide = Math.Max(frame.Width, frame.Height);
        var best = double.MaxValue;
        for (var i = 0; i < FocalSteps; i++)
        {
            var f = longSide * LeastFocal * Math.Pow(MostFocal / LeastFocal, i / (FocalSteps - 1.0));
            var f2 = f * f;
            var aa = (ax * ax + ay * ay) / f2 + az * az;
            var bb = (bx * bx + by * by) / f2 + bz * bz;
            var ab = (ax * bx + ay * by) / f2 + az * bz;
            if (aa <= 0 || bb <= 0) continue;
            var skew = Math.Abs(ab) / Math.Sqrt(aa * bb) + Math.Abs(0.5 * Math.Log(aa / bb));
            best = Math.Min(best, skew);
        }
        return best;
    }

    /// <summary>The homography of most matches agreeing within a few pixels among those a camera could
    /// give: random samples of four matches drawn from <paramref name="random"/>, each that a camera
    /// could roughly give (four matches fix a plane only roughly) refined on its agreeing matches and
    /// kept when the refined plane is a camera's (<see cref="Skew"/> at most <see cref="MaxSkew"/>) on
    /// more matches than the best so far; sampling stops once a sample of agreeing matches alone would
    /// have come up 99 times in 100. Null when fewer than <paramref name="minInliers"/> agree or the
    /// outline is not plausible.</summary>
    public static PlaneMatch? Fit(IReadOnlyList<Point2f> pagePoints, IReadOnlyList<Point2f> framePoints, int pageWidth, int pageHeight, Size frame, int minInliers, Random random, int samples = 1500)
    {
        var n = pagePoints.Count;
        if (n < Math.Max(4, minInliers)) return null;
        double[]? best = null;
        var bestCount = 0;
        var needed = samples;
        Span<int> pick = stackalloc int[4];
        var inliers = new List<int>();
        for (var s = 0; s < needed; s++)
        {
            for (var k = 0; k < 4; k++)
            {
                int i;
                do i = random.Next(n);
                while (pick[..k].Contains(i));
                pick[k] = i;
            }
            // four matches fix a homography roughly (each is a pixel or two off): a loose test first
            var h = FourPoint(pagePoints, framePoints, pick);
            if (h is null || Skew(h, frame) > MaxSampleSkew) continue;
            if (Agreeing(h, pagePoints, framePoints, null) <= bestCount) continue;
            // refined on its agreeing matches, it must be a camera's view itself
            inliers.Clear();
            Agreeing(h, pagePoints, framePoints, inliers);
            var refined = GeometricVerifier.LeastSquares(pagePoints, framePoints, inliers);
            if (refined is null || Skew(refined, frame) > MaxSkew) continue;
            var count = Agreeing(refined, pagePoints, framePoints, null);
            if (count <= bestCount) continue;
            bestCount = count;
            best = refined;
            // enough samples that one of four agreeing matches came up, 99 times in 100, at this share
            var share = Math.Pow(count / (double)n, 4);
            needed = share < 1 ? Math.Min(samples, (int)Math.Ceiling(Math.Log(0.01) / Math.Log(1 - share))) : s + 1;
        }
        if (best is null || bestCount < minInliers) return null;
        inliers.Clear();
        Agreeing(best, pagePoints, framePoints, inliers);
        var corners = GeometricVerifier.ProjectCorners(best, pageWidth, pageHeight);
        if (corners is null || !GeometricVerifier.Plausible(corners, frame)) return null;
        return new PlaneMatch(best, corners, inliers.Count);
    }

    /// <summary>How many matches <paramref name="h"/> carries within the robust fits' few pixels (listed in
    /// <paramref name="inliers"/> when given).</summary>
    public static int Agreeing(double[] h, IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, List<int>? inliers)
    {
        const double limit = ReprojectionThreshold * ReprojectionThreshold;
        var count = 0;
        for (var i = 0; i < from.Count; i++)
        {
            var z = h[6] * from[i].X + h[7] * from[i].Y + h[8];
            if (z <= 1e-12) continue;
            var dx = (h[0] * from[i].X + h[1] * from[i].Y + h[2]) / z - to[i].X;
            var dy = (h[3] * from[i].X + h[4] * from[i].Y + h[5]) / z - to[i].Y;
            if (dx * dx + dy * dy > limit) continue;
            count++;
            inliers?.Add(i);
        }
        return count;
    }

    // the homography through four matches (h[8] = 1), by Gaussian elimination; null when degenerate.
    // Solved here rather than by the vision library: it runs for every sample, up to 1,500 a page, and a
    // call into the library costs two matrices each
    private static double[]? FourPoint(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, ReadOnlySpan<int> pick)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (var k = 0; k < 4; k++)
        {
            double x = from[pick[k]].X, y = from[pick[k]].Y, u = to[pick[k]].X, v = to[pick[k]].Y;
            var r = a.Slice(2 * k * 9, 9);
            r[0] = x; r[1] = y; r[2] = 1; r[3] = 0; r[4] = 0; r[5] = 0; r[6] = -u * x; r[7] = -u * y; r[8] = u;
            r = a.Slice((2 * k + 1) * 9, 9);
            r[0] = 0; r[1] = 0; r[2] = 0; r[3] = x; r[4] = y; r[5] = 1; r[6] = -v * x; r[7] = -v * y; r[8] = v;
        }
        for (var c = 0; c < 8; c++)
        {
            var p = c;
            for (var r = c + 1; r < 8; r++)
                if (Math.Abs(a[r * 9 + c]) > Math.Abs(a[p * 9 + c])) p = r;
            if (Math.Abs(a[p * 9 + c]) < 1e-9) return null;
            if (p != c)
                for (var j = 0; j < 9; j++) (a[c * 9 + j], a[p * 9 + j]) = (a[p * 9 + j], a[c * 9 + j]);
            for (var r = 0; r < 8; r++)
            {
                if (r == c) continue;
                var f = a[r * 9 + c] / a[c * 9 + c];
                if (f == 0) continue;
                for (var j = c; j < 9; j++) a[r * 9 + j] -= f * a[c * 9 + j];
            }
        }
        var h = new double[9];
        for (var i = 0; i < 8; i++) h[i] = a[i * 9 + 8] / a[i * 9 + i];
        h[8] = 1;
        return h.All(double.IsFinite) ? h : null;
    }
}
