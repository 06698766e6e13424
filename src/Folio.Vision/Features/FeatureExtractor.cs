namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Oriented FAST corners with rotated binary descriptors (32 bytes), tuned two ways: camera
/// pictures get up to <see cref="QueryFeatures"/> features over eight scales; page pictures are first
/// brought to a working height of <see cref="ReferenceHeight"/> pixels and described over more scales,
/// so a page filling a third of a camera picture still meets its own features.
/// Thread-safe: each thread uses its own detectors.</summary>
internal static class FeatureExtractor
{
    public const int DescriptorBytes = 32;
    public const int QueryFeatures = 1000;
    public const int ReferenceFeatures = 600;
    public const int ReferenceHeight = 640;

    private static readonly ThreadLocal<ORB> QueryDetector = new(() => ORB.Create(QueryFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12));
    private static readonly ThreadLocal<ORB> ReferenceDetector = new(() => ORB.Create(ReferenceFeatures, 1.2f, 11, 19, 0, 2, ORBScoreType.Harris, 31, 12));

    /// <summary>Features of a camera picture (8-bit grey).</summary>
    public static PageFeatures FromCamera(Mat gray) => Detect(QueryDetector.Value!, gray, 1.0, gray.Width, gray.Height);

    /// <summary>Features of a page picture (8-bit BGR or grey), positions in the picture's full-size pixels.</summary>
    public static PageFeatures FromPage(Mat picture)
    {
        using var gray = ToGray(picture);
        var size = gray.Size();
        var scale = ReferenceHeight / (double)size.Height;
        if (scale >= 1) return Detect(ReferenceDetector.Value!, gray, 1.0, size.Width, size.Height);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Max(1, (int)Math.Round(size.Width * scale)), ReferenceHeight), 0, 0, InterpolationFlags.Area);
        return Detect(ReferenceDetector.Value!, small, 1 / scale, size.Width, size.Height);
    }

    public static Mat ToGray(Mat picture)
    {
        if (picture.Channels() == 1) return picture.Clone();
        var gray = new Mat();
        Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    private static PageFeatures Detect(ORB orb, Mat gray, double toFullSize, int width, int height)
    {
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        var count = keypoints.Length;
        var points = new Point2f[count];
        for (var i = 0; i < count; i++)
            points[i] = new Point2f((float)(keypoints[i].Pt.X * toFullSize), (float)(keypoints[i].Pt.Y * toFullSize));
        var bytes = new byte[count * DescriptorBytes];
        if (count > 0)
        {
            if (!descriptors.IsContinuous()) throw new InvalidOperationException("descriptor matrix is not continuous");
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        return new PageFeatures(width, height, points, bytes);
    }
}
