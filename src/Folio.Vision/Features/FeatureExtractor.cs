namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Oriented FAST corners with rotated binary descriptors (32 bytes), tuned two ways: camera
/// pictures get up to <see cref="QueryFeatures"/> features over eight scales; page pictures are described
/// in bands, each a copy of the picture at one working height (<see cref="ReferenceBands"/>) with its own
/// feature budget over three scales, so a page filling the picture and one filling a third of its
/// height both meet enough of their own features (a single pyramid would spend almost all of its budget
/// on the finest scales).
/// Thread-safe: each thread uses its own detectors.</summary>
internal static class FeatureExtractor
{
    public const int DescriptorBytes = 32;
    public const int QueryFeatures = 1200;
    public const int ReferenceHeight = 640;

    /// <summary>Working heights of a page picture and the feature budget of each.</summary>
    public static readonly (int Height, int Features)[] ReferenceBands = [(800, 220), (500, 170), (310, 120), (190, 80)];

    /// <summary>The page seen head-on, and squeezed as a tilt of about 50 degrees squeezes it, along its
    /// height and along its width: binary descriptors are not made for such slants, so the page is
    /// described as the camera will see it.</summary>
    private static readonly (double X, double Y)[] Views = [(1, 1), (1, 0.6), (0.6, 1)];

    private static readonly ThreadLocal<ORB> QueryDetector = new(() => ORB.Create(QueryFeatures, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 10));
    private static readonly ThreadLocal<ORB[]> BandDetectors = new(() =>
        ReferenceBands.Select(b => ORB.Create(b.Features, 1.25f, 3, 15, 0, 2, ORBScoreType.Harris, 31, 10)).ToArray());

    /// <summary>Features of a camera picture (8-bit grey).</summary>
    public static PageFeatures FromCamera(Mat gray)
    {
        var size = gray.Size();
        return Detect(QueryDetector.Value!, gray, 1.0, 1.0, size.Width, size.Height);
    }

    /// <summary>Features of a page picture (8-bit BGR or grey), positions in the picture's full-size pixels.</summary>
    public static PageFeatures FromPage(Mat picture)
    {
        using var gray = ToGray(picture);
        var size = gray.Size();
        var detectors = BandDetectors.Value!;
        var bands = new List<PageFeatures>();
        foreach (var (squeezeX, squeezeY) in Views)
        {
            for (var b = 0; b < ReferenceBands.Length; b++)
            {
                var scale = ReferenceBands[b].Height / (double)size.Height;
                if (scale > 1.01) continue;
                var sx = scale * squeezeX;
                var sy = scale * squeezeY;
                using var small = new Mat();
                Cv2.Resize(gray, small, new Size(Math.Max(1, (int)Math.Round(size.Width * sx)), Math.Max(1, (int)Math.Round(size.Height * sy))), 0, 0, InterpolationFlags.Area);
                bands.Add(Detect(detectors[b], small, 1 / sx, 1 / sy, size.Width, size.Height));
            }
        }
        if (bands.Count == 0) bands.Add(Detect(detectors[^1], gray, 1.0, 1.0, size.Width, size.Height));
        return new PageFeatures(size.Width, size.Height, bands.SelectMany(f => f.Points).ToArray(), bands.SelectMany(f => f.Descriptors).ToArray());
    }

    public static Mat ToGray(Mat picture)
    {
        if (picture.Channels() == 1) return picture.Clone();
        var gray = new Mat();
        Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    private static PageFeatures Detect(ORB orb, Mat gray, double toFullX, double toFullY, int width, int height)
    {
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        var count = keypoints.Length;
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
            points[i] = new Point2f((float)(keypoints[i].Pt.X * toFullX), (float)(keypoints[i].Pt.Y * toFullY));
        var bytes = new byte[count * DescriptorBytes];
        if (count > 0)
        {
            if (!descriptors.IsContinuous()) throw new InvalidOperationException("descriptor matrix is not continuous");
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        return new PageFeatures(width, height, points, bytes);
    }
}
