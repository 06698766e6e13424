namespace Folio.Platform.AR;

/// <summary>Where the AR camera's pictures come from.</summary>
public enum CameraSourceKind
{
    /// <summary>The simulated desk: the page pictures laid on a desk, seen from the virtual phone.</summary>
    Desk,

    /// <summary>A camera attached to the computer.</summary>
    Webcam,

    /// <summary>A recorded video file, played as if it came from the camera.</summary>
    VideoFile,
}
