namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>The verified match of a page picture in a camera picture: the homography from page-picture
/// pixels to camera pixels, the page's corners in the camera picture (top-left, top-right,
/// bottom-right, bottom-left) and the number of feature matches that agree with it.</summary>
internal sealed record PlaneMatch(double[] Homography, Point2f[] Corners, int Inliers)
{
    /// <summary>Where on the page picture the agreeing matches lie.</summary>
    public Point2f[] PageInliers { get; init; } = [];
}
