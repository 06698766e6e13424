namespace Folio.Components.Panorama;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Input;
using Folio.Engine.Scene;
using Folio.Platform.Device;

/// <summary>
/// Turns its camera with the phone's gyroscope, corrected once for the screen orientation the phone had
/// when the camera was created (a later turn of the phone keeps that correction). It puts two empty
/// objects, "camGrandParent" and "camParent", above the camera, and keeps the screen awake.
/// </summary>
/// <remarks>
/// The gyroscope reads right-handed (<see cref="Attitudes"/>), the engine's world is left-handed: the
/// attitude is mirrored before it turns the camera. An unknown orientation gives no correction, so the
/// camera keeps the rotation it has rather than an invalid one (with one warning). Without a gyroscope
/// the camera keeps its authored rotation.
/// </remarks>
public sealed class Gyro3dCamZOLT : Component
{
    /// <summary>The device has a gyroscope; written by every instance at creation, read by all each frame.</summary>
    public static bool gyroBool;

    private Gyroscope? gyro;
    private Quaternion quatMult = new(0, 0, 0, 0);
    private Quaternion quatMap = new(0, 0, 0, 0);
    private SceneObject? camGrandparent;
    private SceneObject? camParent;
    private Vector2 screenSize;

    /// <summary>The single-precision constant of the landscape corrections (not the square root of one half).</summary>
    private const float Half = 0.7071f;

    /// <summary>The outer of the two objects made at creation; none before.</summary>
    public SceneObject? CamGrandparent => camGrandparent;

    /// <summary>The world direction this camera sees as straight up (away from the ground) whatever the
    /// phone's pose: the gyroscope's up as the attitude is mapped, turned by "camParent". None before
    /// creation and without a gyroscope.</summary>
    /// <remarks>The mapped attitude re-expresses the gyroscope's right-handed frame, z up, across the flip of
    /// one axis, so its up is -z of "camParent".</remarks>
    public Vector3? WorldUp => gyroBool && gyro is not null ? Vector3.Transform(-Vector3.UnitZ, Heading()) : null;

    /// <summary>Turns "camParent" back to the fixed heading it was given at creation, for a holder that
    /// turned the objects around the camera (the panorama sphere levelling itself). Nothing without a
    /// gyroscope.</summary>
    public void KeepHeading()
    {
        if (gyroBool && gyro is not null && !camParent.IsGone()) camParent!.Transform.Rotation = Heading();
    }

    /// <summary>The orientation correction chosen at creation.</summary>
    public Quaternion OrientationCorrection => quatMult;

    /// <summary>The screen size in pixels stored before the first frame.</summary>
    public Vector2 ScreenSize => screenSize;

    protected override void OnCreate()
    {
        var parent = Transform.Parent;
        camParent = World.CreateObject("camParent");
        camParent.Transform.Position = Transform.Position;
        Transform.SetParent(camParent.Transform);
        camGrandparent = World.CreateObject("camGrandParent");
        camGrandparent.Transform.Position = Transform.Position;
        camParent.Transform.SetParent(camGrandparent.Transform);
        camGrandparent.Transform.SetParent(parent);

        gyroBool = Gyroscope.Of(World).IsAvailable;
        if (!gyroBool) return;
        gyro = Gyroscope.Of(World);
        gyro.Enabled = true;
        camParent.Transform.Rotation = Heading();
        quatMult = CorrectionFor(World.Screen.Orientation) ?? quatMult;
        if (quatMult == default) Log.Warning($"{this}: the screen orientation is unknown; the camera keeps its " +
            "rotation instead of following the gyroscope");
        ScreenSleep.Of(World).Timeout = ScreenSleep.NeverSleep;
    }

    protected override void OnStart() => screenSize = new Vector2(World.Screen.Width, World.Screen.Height);

    protected override void OnFrame()
    {
        if (!gyroBool || gyro is null) return;
        var a = gyro.Attitude;
        quatMap = new Quaternion(-a.X, -a.Y, a.Z, a.W);
        var r = Multiply(quatMap, quatMult);
        if (r.LengthSquared() < 1e-6f || !float.IsFinite(r.LengthSquared())) return; // no valid rotation to write
        Transform.LocalRotation = r;
    }

    /// <summary>The world rotation of "camParent": (0, 90, 0) in the scan scene, none in any other.</summary>
    private Quaternion Heading() => World.Scenes.ActiveBuildIndex == SceneIndexes.Scan
        ? Rotations.FromEuler(0, 90, 0)
        : Quaternion.Identity;

    /// <summary>The correction for <paramref name="orientation"/>; none for an orientation none of the four.</summary>
    public static Quaternion? CorrectionFor(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.LandscapeLeft => new Quaternion(0, 0, Half, -Half),
        ScreenOrientation.LandscapeRight => new Quaternion(0, 0, -Half, -Half),
        ScreenOrientation.Portrait => new Quaternion(0, 0, 0, 1),
        ScreenOrientation.PortraitUpsideDown => new Quaternion(0, 0, 1, 0),
        _ => null,
    };

    /// <summary>The quaternion product m ⊗ n, written out as the camera's rotation is defined.</summary>
    public static Quaternion Multiply(Quaternion m, Quaternion n) => new(
        m.W * n.X + m.X * n.W + m.Y * n.Z - m.Z * n.Y,
        m.W * n.Y + m.Y * n.W + m.Z * n.X - m.X * n.Z,
        m.W * n.Z + m.Z * n.W + m.X * n.Y - m.Y * n.X,
        m.W * n.W - m.X * n.X - m.Y * n.Y - m.Z * n.Z);
}
