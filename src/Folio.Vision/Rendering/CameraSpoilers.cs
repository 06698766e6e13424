namespace Folio.Vision.Rendering;

using OpenCvSharp;

/// <summary>What a phone's camera does to a picture besides its lens and sensor light: the smear of a
/// hand moving during the exposure, and the JPEG round trip of an upload.</summary>
internal static class CameraSpoilers
{
    /// <summary>Smears <paramref name="frame"/> in place along a line of <paramref name="lengthPx"/>
    /// pixels at <paramref name="angleDegrees"/> from the picture's x axis (a box along the line, its
    /// ends anti-aliased).</summary>
    public static void Smear(Mat frame, double lengthPx, double angleDegrees)
    {
        var size = 2 * (int)Math.Ceiling(lengthPx / 2) + 1;
        var centre = size / 2.0 - 0.5;
        // drawn 8 times finer than the kernel, then reduced by area, so a short or slanted line keeps its length
        const int Fine = 8;
        using var fine = new Mat(size * Fine, size * Fine, MatType.CV_32FC1, Scalar.All(0));
        var (dx, dy) = (Math.Cos(angleDegrees * Math.PI / 180) * lengthPx / 2, Math.Sin(angleDegrees * Math.PI / 180) * lengthPx / 2);
        Point At(double x, double y) => new((int)Math.Round((x + 0.5) * Fine - 0.5), (int)Math.Round((y + 0.5) * Fine - 0.5));
        fine.Line(At(centre - dx, centre - dy), At(centre + dx, centre + dy), Scalar.All(1), Fine, LineTypes.Link8);
        using var kernel = new Mat();
        Cv2.Resize(fine, kernel, new Size(size, size), 0, 0, InterpolationFlags.Area);
        var sum = Cv2.Sum(kernel).Val0;
        if (sum <= 0) return;
        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
        Cv2.Filter2D(frame, frame, -1, kernel, borderType: BorderTypes.Reflect101);
    }

    /// <summary>The BGR picture encoded as the app uploads it (<see cref="FrameEncoding.ToJpeg"/>) at
    /// <paramref name="quality"/> and decoded as the recognition service decodes it.</summary>
    public static byte[] JpegRoundTrip(byte[] bgr, int width, int height, int quality)
    {
        var jpeg = FrameEncoding.ToJpeg(new CameraFrame(width, height, bgr, 0), Math.Clamp(quality, 1, 100));
        using var decoded = FrameDecoding.Decode(jpeg);
        return decoded.Pixels.ToArray();
    }
}
