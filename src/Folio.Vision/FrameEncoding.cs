namespace Folio.Vision;

using OpenCvSharp;

/// <summary>Camera pictures as JPEG or PNG bytes, for sending to the recognition service. Thread-safe;
/// callers run it off the main thread (a 640x480 JPEG takes a few milliseconds).</summary>
public static class FrameEncoding
{
    public const string JpegContentType = "image/jpeg";
    public const string PngContentType = "image/png";

    /// <summary>JPEG of <paramref name="frame"/> at <paramref name="quality"/> (1 to 100).</summary>
    public static byte[] ToJpeg(CameraFrame frame, int quality = 85)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var mat = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Bgr);
        Cv2.ImEncode(".jpg", mat, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return bytes;
    }

    /// <summary>Lossless PNG of <paramref name="frame"/>.</summary>
    public static byte[] ToPng(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var mat = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Bgr);
        Cv2.ImEncode(".png", mat, out var bytes, new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
        return bytes;
    }
}
