namespace Folio.Vision;

using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>A webcam through OpenCV's capture (V4L2 on Linux), asking for 640x480. It has no torch the
/// app can switch. Opening a device that is missing or busy throws <see cref="IOException"/> naming it.</summary>
public sealed class WebcamCapture : ICameraCapture
{
    private readonly OpenCvCapture _capture;

    public WebcamCapture(int device)
    {
        var capture = new VideoCapture(device, VideoCaptureAPIs.ANY);
        if (capture.IsOpened())
        {
            capture.Set(VideoCaptureProperties.FrameWidth, 640);
            capture.Set(VideoCaptureProperties.FrameHeight, 480);
        }
        _capture = new OpenCvCapture(capture, $"webcam {device}");
    }

    public CameraIntrinsics Intrinsics => _capture.Intrinsics;

    public bool HasTorch => false;

    public bool TryRead(out CameraFrame frame) => _capture.TryRead(out frame);

    public void Dispose() => _capture.Dispose();
}
