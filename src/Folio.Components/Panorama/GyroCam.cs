namespace Folio.Components.Panorama;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Platform.Device;

/// <summary>
/// A simpler gyroscope camera: every frame its object's rotation within its parent becomes the attitude
/// (x, y, -z, -w), without orientation correction. It does not switch the gyroscope on: it follows it only
/// while another component (such as a <see cref="Gyro3dCamZOLT"/>) has; a switched-off gyroscope reads the
/// identity.
/// </summary>
public sealed class GyroCam : Component
{
    private Quaternion rotFix;

    /// <summary>The rotation applied in the last frame.</summary>
    public Quaternion LastRotation => rotFix;

    protected override void OnFrame()
    {
        var a = Gyroscope.Of(World).Attitude;
        rotFix = new Quaternion(a.X, a.Y, -a.Z, -a.W);
        Transform.LocalRotation = rotFix;
    }
}
