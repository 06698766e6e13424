namespace Folio.Vision;

using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>A recorded video played as a camera, frame by frame as fast as they are read (the caller
/// paces it). With <c>loop</c> it starts again at the end; without, <see cref="TryRead"/> answers false
/// once the video has ended. A missing or unreadable file throws <see cref="IOException"/> naming it.</summary>
public sealed class VideoFileCapture : ICameraCapture
{
    private readonly OpenCvCapture _capture;
    private readonly bool _loop;
    private readonly string _path;

    public VideoFileCapture(string path, bool loop)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new IOException($"video file {path} does not exist");
        _path = path;
        _loop = loop;
        _capture = new OpenCvCapture(new VideoCapture(path), $"video file {path}");
    }

    /// <summary>Frames a second as the file states it (0 when it does not).</summary>
    public double FramesPerSecond => _capture.Capture.Get(VideoCaptureProperties.Fps);

    public CameraIntrinsics Intrinsics => _capture.Intrinsics;

    public bool HasTorch => false;

    public bool TryRead(out CameraFrame frame)
    {
        if (_capture.TryRead(out frame)) return true;
        if (!_loop) return false;
        // rewind once; a file that yields nothing even from its start has failed
        _capture.Capture.Set(VideoCaptureProperties.PosFrames, 0);
        if (_capture.TryRead(out frame)) return true;
        throw new IOException($"video file {_path} yields no frames");
    }

    public void Dispose() => _capture.Dispose();
}
