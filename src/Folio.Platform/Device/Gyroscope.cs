namespace Folio.Platform.Device;

using System.Numerics;
using Folio.Engine;
using Folio.Platform.AR;

/// <summary>
/// The phone's gyroscope: whether the device has one, its enable switch and its attitude reading (see
/// <see cref="Attitudes"/> for the axes). One per world, found with <see cref="Of"/>. Main thread only.
/// </summary>
/// <remarks>
/// <para>On the desktop the gyroscope reads the virtual phone: while the scene's camera source is the
/// simulated desk, the attitude is that of the <see cref="VirtualPhone"/> (active or not), so the keys,
/// drags and scenario steps that turn the phone turn whatever the gyroscope drives. With a webcam or a video
/// file as the camera source, or no phone in the scene, the gyroscope has an attitude of its own, which
/// <see cref="DeviceMotion"/> turns with the same keys and drags. Either way <see cref="SetWorldRotation"/>
/// (a scenario step) sets the reading directly.</para>
/// <para>A switched-off gyroscope reads the identity, as phones do; it costs nothing either way.</para>
/// </remarks>
public sealed class Gyroscope
{
    private readonly World _world;
    private Quaternion _ownRotation = Attitudes.Flat;

    internal Gyroscope(World world) => _world = world;

    /// <summary>The gyroscope of <paramref name="world"/>.</summary>
    public static Gyroscope Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static w => new Gyroscope(w));
    }

    /// <summary>True when the device has a gyroscope: always on the desktop, unless a test says otherwise.</summary>
    public bool IsAvailable { get; set; } = true;

    /// <summary>The enable switch; the attitude reads the identity while it is off.</summary>
    public bool Enabled { get; set; }

    /// <summary>The attitude reading: the identity while switched off.</summary>
    public Quaternion Attitude => Enabled && IsAvailable ? Attitudes.FromWorld(WorldRotation) : Quaternion.Identity;

    /// <summary>The phone's rotation in the world that the reading comes from, whether switched on or not.</summary>
    public Quaternion WorldRotation => FollowedPhone() is { } phone ? phone.Pose.Rotation : _ownRotation;

    /// <summary>The virtual phone the reading follows, or none when the gyroscope turns on its own.</summary>
    public VirtualPhone? FollowedPhone()
    {
        foreach (var phone in _world.FindAll<VirtualPhone>(includeInactive: true))
        {
            var source = phone.cameraSource ?? phone.GetComponent<CameraSource>();
            if (source is null || source.kind == CameraSourceKind.Desk) return phone;
        }
        return null;
    }

    /// <summary>Sets the phone's rotation in the world: the followed phone turns (keeping its place), or the
    /// gyroscope's own attitude does.</summary>
    public void SetWorldRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            throw new ArgumentException("the rotation is not a finite rotation", nameof(rotation));
        if (FollowedPhone() is { } phone) phone.Pose = phone.Pose with { Rotation = rotation };
        else _ownRotation = rotation;
    }

    /// <summary>Sets the reading itself: the phone turns to whatever gives <paramref name="attitude"/>.</summary>
    public void SetAttitude(Quaternion attitude) => SetWorldRotation(Attitudes.ToWorld(attitude));
}
