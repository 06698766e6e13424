namespace Folio.Platform.AR;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// The camera's torch switch. On the simulated desk the torch lights the desk in the next pictures; a
/// webcam or a video file has no torch, and switching reports failure and changes nothing.
/// </summary>
/// <remarks>Put it anywhere in the scene; it switches the light of <see cref="cameraSource"/>, or of the
/// AR camera's source when that is unset.</remarks>
public sealed class Torch : Component
{
    /// <summary>The picture source whose light this switches; when unset, the AR camera's.</summary>
    public CameraSource? cameraSource;

    /// <summary>True when the source has a torch to switch.</summary>
    public bool IsAvailable => FindSource()?.HasTorch == true;

    /// <summary>True while the torch is on.</summary>
    public bool IsOn => FindSource()?.TorchOn == true;

    /// <summary>Switches the torch on or off. True when it was switched; false (logged at info level) when
    /// there is no torch to switch.</summary>
    public bool Switch(bool on)
    {
        var source = FindSource();
        if (source is not null && source.SetTorch(on)) return true;
        Log.Info($"{this}: the camera has no torch to switch {(on ? "on" : "off")}");
        return false;
    }

    /// <summary>Switches the torch to the other state; true when it was switched.</summary>
    public bool Toggle() => Switch(!IsOn);

    private CameraSource? FindSource()
    {
        if (!cameraSource.IsGone()) return cameraSource;
        cameraSource = World.FindWithTag(ArCamera.ObjectTag)?.GetComponent<CameraSource>()
            ?? World.Find<CameraSource>();
        return cameraSource;
    }
}
