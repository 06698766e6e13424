namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Camera frames as OpenCV matrices.</summary>
internal static class FrameMats
{
    /// <summary>A matrix over the frame's own bytes (no copy); valid while the frame lives.</summary>
    public static Mat Bgr(CameraFrame frame) => Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Bgr);

    public static Mat Gray(CameraFrame frame)
    {
        using var bgr = Bgr(frame);
        var gray = new Mat();
        Cv2.CvtColor(bgr, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }
}
