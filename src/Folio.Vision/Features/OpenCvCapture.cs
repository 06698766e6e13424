/*
 * Pulls pictures one at a time from a capture it owns. The constructor takes over the VideoCapture
 * and derives first intrinsics from its reported size; each TryRead then decodes into one reused
 * matrix, copies the pixels into a fresh array and corrects the intrinsics if the size differs.
 * Read Intrinsics after TryRead, since a picture can change them.
 */
namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>The shared body of the device and file captures: reads pictures through OpenCV's capture,
/// numbers them, and converts them to packed BGR frames. Intrinsics assume a 60 degree vertical field
/// of view, as a phone or laptop camera has, since neither source reports its own.</summary>
internal sealed class OpenCvCapture : IDisposable
{
    private readonly VideoCapture _capture;
    private readonly Mat _picture = new();
    private long _sequence;

    public OpenCvCapture(VideoCapture capture, string description)
    {
        _capture = capture;
        // Ownership passes even on failure: the throw leaves the caller no object to dispose, so
        // both native objects are released here.
        if (!_capture.IsOpened())
        {
            _capture.Dispose();
            _picture.Dispose();
            throw new IOException($"cannot open {description}");
        }
        var width = (int)_capture.Get(VideoCaptureProperties.FrameWidth);
        var height = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        Intrinsics = width > 0 && height > 0 ? CameraIntrinsics.ForFieldOfView(width, height, 60) : CameraIntrinsics.Default;
    }

    public CameraIntrinsics Intrinsics { get; private set; }

    public VideoCapture Capture => _capture;

    public bool TryRead(out CameraFrame frame)
    {
        frame = null!;
        // On false, frame is null and the sequence number does not advance.
        if (!_capture.Read(_picture) || _picture.Empty()) return false;
        using var bgr = _picture.Channels() == 3 ? _picture.Clone() : ToBgr(_picture);
        var size = bgr.Size();
        if (size.Width != Intrinsics.Width || size.Height != Intrinsics.Height)
            Intrinsics = CameraIntrinsics.ForFieldOfView(size.Width, size.Height, 60);
        var bytes = new byte[size.Width * size.Height * 3];
        if (bgr.IsContinuous())
        {
            System.Runtime.InteropServices.Marshal.Copy(bgr.Data, bytes, 0, bytes.Length);
        }
        else
        {
            // Rows may be padded in memory, so each is copied alone to its packed offset: at width
            // 640, row 2 starts at byte 3840.
            for (var row = 0; row < size.Height; row++)
                System.Runtime.InteropServices.Marshal.Copy(bgr.Ptr(row), bytes, row * size.Width * 3, size.Width * 3);
        }
        frame = new CameraFrame(size.Width, size.Height, bytes, ++_sequence);
        return true;
    }

    public void Dispose()
    {
        _capture.Dispose();
        _picture.Dispose();
    }

    private static Mat ToBgr(Mat picture)
    {
        var bgr = new Mat();
        // Four channels lose their alpha; any other count reaching here is converted as grey.
        Cv2.CvtColor(picture, bgr, picture.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        return bgr;
    }
}
