namespace Folio.Platform.Device;

using Folio.Engine.Components;
using Folio.Platform.AR;

/// <summary>
/// Turns the phone with the keys and drags while the virtual phone cannot: when the scene's phone is hidden
/// (the AR camera's object is switched off in a 360-degree view, and its own key handling with it), this
/// turns it instead, and with a webcam or a video file as the camera source it turns the gyroscope's own
/// attitude. Q and E turn about the vertical, a drag with Shift or Control held turns and tilts, as over the
/// desk. Put one in a scene whose content reads the gyroscope or the compass; while an active phone handles
/// the keys itself it does nothing.
/// </summary>
public sealed class DeviceMotion : Component
{
    /// <summary>Degrees a second for Q/E turns.</summary>
    public float turnSpeed = 60f;

    /// <summary>Degrees of turn or tilt per pixel of a modified mouse drag.</summary>
    public float dragDegreesPerPixel = 0.25f;

    protected override void OnFrame()
    {
        var gyroscope = Gyroscope.Of(World);
        var phone = gyroscope.FollowedPhone();
        if (phone is not null && phone.IsActiveAndEnabled) return; // the phone reads the keys itself
        var controls = PhoneControls.Read(World.Input, World.Time.DeltaTime, turnSpeed, dragDegreesPerPixel);
        if (controls.TurnDegrees == 0 && controls.TiltDegrees == 0) return;
        gyroscope.SetWorldRotation(VirtualPhone.Turn(gyroscope.WorldRotation, controls.TurnDegrees,
            controls.TiltDegrees));
    }
}
