namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>The binary features of one page picture: keypoint positions in the picture's own pixels
/// (of its full size <see cref="Width"/> x <see cref="Height"/>) and their 32-byte descriptors, row by row.</summary>
internal sealed class PageFeatures
{
    public PageFeatures(int width, int height, Point2f[] points, byte[] descriptors)
    {
        if (descriptors.Length != points.Length * FeatureExtractor.DescriptorBytes)
            throw new ArgumentException("one descriptor per point is needed", nameof(descriptors));
        Width = width;
        Height = height;
        Points = points;
        Descriptors = descriptors;
    }

    public int Width { get; }

    public int Height { get; }

    public Point2f[] Points { get; }

    public byte[] Descriptors { get; }

    public int Count => Points.Length;

    /// <summary>The descriptors as an OpenCV matrix sharing this array; the array must stay alive and
    /// unchanged while the matrix is used.</summary>
    public Mat DescriptorMat() => Count == 0
        ? new Mat()
        : Mat.FromPixelData(Count, FeatureExtractor.DescriptorBytes, MatType.CV_8UC1, Descriptors);
}
