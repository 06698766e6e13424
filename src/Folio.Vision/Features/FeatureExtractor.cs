namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Oriented FAST corners with rotated binary descriptors (32 bytes), tuned two ways: camera
/// pictures get up to <see cref="QueryFeatures"/> features over eight scales; page pictures are described
/// in bands, each a copy of the picture at one working height (<see cref="FrontBands"/>) with its own
/// feature budget over three scales, so a page filling the picture and one filling a third of its
/// height both meet enough of their own features (a single pyramid would spend almost all of its budget
/// on the finest scales). Binary descriptors are not made for slants, so the page is also described as
/// a tilt of about 50 degrees shows it: squeezed to <see cref="Squeeze"/> along four directions
/// (across, up, and both diagonals), in the coarser <see cref="SlantBands"/>; nor for a soft picture's
/// corners, so the page is described out of focus too (<see cref="SoftBands"/>).
/// Thread-safe: each thread uses its own detectors.</summary>
internal static class FeatureExtractor
{
    public const int DescriptorBytes = 32;
    public const int QueryFeatures = 1200;
    public const int ReferenceHeight = 640;
    public const double Squeeze = 0.6;

    /// <summary>Working heights of the head-on page picture and the feature budget of each. The smallest
    /// meets a page a fifth of the picture's height or less, whose corners the query finds only at its
    /// own finest scale.</summary>
    public static readonly (int Height, int Features)[] FrontBands = [(800, 220), (500, 170), (310, 120), (190, 80), (120, 60)];

    /// <summary>Working heights, blur (standard deviation, pixels) and budgets of the page out of focus:
    /// a soft picture's corners are other corners than a sharp one's, and its descriptors of them differ.</summary>
    public static readonly (int Height, double Sigma, int Features)[] SoftBands = [(500, 3.5, 100), (310, 2.5, 90), (190, 1.6, 70)];

    /// <summary>Working heights and budgets of each squeezed view.</summary>
    public static readonly (int Height, int Features)[] SlantBands = [(500, 130), (310, 100), (190, 70)];

    private static readonly double[] SlantDirections = [0, 45, 90, 135];

    private static readonly ThreadLocal<ORB> QueryDetector = new(() => ORB.Create(QueryFeatures, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 7));
    private static readonly ThreadLocal<Dictionary<int, ORB>> BandDetectors = new(() => []);

    /// <summary>Features of a camera picture (8-bit grey).</summary>
    public static PageFeatures FromCamera(Mat gray)
    {
        var size = gray.Size();
        return Detect(QueryDetector.Value!, gray, size.Width, size.Height, (x, y) => (x, y));
    }

    /// <summary>Features of a page picture (8-bit BGR or grey), positions in the picture's full-size pixels.</summary>
    public static PageFeatures FromPage(Mat picture)
    {
        using var gray = ToGray(picture);
        var size = gray.Size();
        var parts = new List<PageFeatures>();
        foreach (var (height, budget) in FrontBands)
        {
            var scale = height / (double)size.Height;
            if (scale > 1.01) continue;
            using var band = Band(gray, size, scale);
            parts.Add(Detect(Detector(budget), band, size.Width, size.Height, (x, y) => ((x + 0.5) / scale - 0.5, (y + 0.5) / scale - 0.5)));
        }
        foreach (var (height, sigma, budget) in SoftBands)
        {
            var scale = height / (double)size.Height;
            if (scale > 1.01) continue;
            using var band = Band(gray, size, scale);
            Cv2.GaussianBlur(band, band, new Size(0, 0), sigma);
            parts.Add(Detect(Detector(budget), band, size.Width, size.Height, (x, y) => ((x + 0.5) / scale - 0.5, (y + 0.5) / scale - 0.5)));
        }
        foreach (var (height, budget) in SlantBands)
        {
            var scale = height / (double)size.Height;
            if (scale > 1.01) continue;
            using var band = Band(gray, size, scale);
            var bandSize = band.Size();
            foreach (var direction in SlantDirections)
            {
                // squeeze along the unit vector u: M = I - (1 - t) u u^T, then shift the picture's outline to the origin
                var a = direction * Math.PI / 180;
                double ux = Math.Cos(a), uy = Math.Sin(a), k = 1 - Squeeze;
                double m00 = 1 - k * ux * ux, m01 = -k * ux * uy, m11 = 1 - k * uy * uy;
                (double X, double Y)[] outline = [(0, 0), (bandSize.Width, 0), (bandSize.Width, bandSize.Height), (0, bandSize.Height)];
                var xs = outline.Select(p => m00 * p.X + m01 * p.Y).ToArray();
                var ys = outline.Select(p => m01 * p.X + m11 * p.Y).ToArray();
                double ox = -xs.Min(), oy = -ys.Min();
                var viewSize = new Size((int)Math.Ceiling(xs.Max() + ox), (int)Math.Ceiling(ys.Max() + oy));
                using var affine = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new[] { m00, m01, ox, m01, m11, oy });
                using var view = new Mat();
                Cv2.WarpAffine(band, view, affine, viewSize, InterpolationFlags.Linear, BorderTypes.Replicate);
                var det = m00 * m11 - m01 * m01;
                parts.Add(Detect(Detector(budget), view, size.Width, size.Height, (x, y) =>
                {
                    // back through the squeeze to the band, then to the full picture
                    double vx = x - ox, vy = y - oy;
                    var bx = (m11 * vx - m01 * vy) / det;
                    var by = (-m01 * vx + m00 * vy) / det;
                    return ((bx + 0.5) / scale - 0.5, (by + 0.5) / scale - 0.5);
                }));
            }
        }
        if (parts.Count == 0) parts.Add(Detect(Detector(FrontBands[^1].Features), gray, size.Width, size.Height, (x, y) => (x, y)));
        return new PageFeatures(size.Width, size.Height, parts.SelectMany(f => f.Points).ToArray(), parts.SelectMany(f => f.Descriptors).ToArray());
    }

    private static Mat Band(Mat gray, Size size, double scale)
    {
        var band = new Mat();
        Cv2.Resize(gray, band, new Size(Math.Max(1, (int)Math.Round(size.Width * scale)), Math.Max(1, (int)Math.Round(size.Height * scale))), 0, 0, InterpolationFlags.Area);
        return band;
    }

    private static ORB Detector(int budget)
    {
        var detectors = BandDetectors.Value!;
        if (!detectors.TryGetValue(budget, out var orb))
            detectors[budget] = orb = ORB.Create(budget, 1.25f, 3, 15, 0, 2, ORBScoreType.Harris, 31, 10);
        return orb;
    }

    public static Mat ToGray(Mat picture)
    {
        if (picture.Channels() == 1) return picture.Clone();
        var gray = new Mat();
        Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    private static PageFeatures Detect(ORB orb, Mat gray, int width, int height, Func<double, double, (double X, double Y)> toPage)
    {
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        var count = keypoints.Length;
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
        {
            var (x, y) = toPage(keypoints[i].Pt.X, keypoints[i].Pt.Y);
            points[i] = new Point2f((float)x, (float)y);
        }
        var bytes = new byte[count * DescriptorBytes];
        if (count > 0)
        {
            if (!descriptors.IsContinuous()) throw new InvalidOperationException("descriptor matrix is not continuous");
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        return new PageFeatures(width, height, points, bytes);
    }
}
