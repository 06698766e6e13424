namespace Folio.Vision;

/// <summary>A source of camera pictures. <see cref="TryRead"/> blocks until the next picture is there
/// (or the source has ended or failed, then it answers false); call it from one thread at a time.</summary>
public interface ICameraCapture : IDisposable
{
    bool TryRead(out CameraFrame frame);

    /// <summary>The camera's intrinsics for the pictures it delivers (estimated when the device does not say).</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>Whether the camera has a light that the app can switch.</summary>
    bool HasTorch { get; }
}
