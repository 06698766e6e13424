namespace Folio.Components.Panorama;

using System.Collections;
using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Geometry;
using Folio.Engine.Physics;
using Folio.Engine.Rendering;
using Folio.Engine.Routines;

/// <summary>
/// On the panorama sphere: when its object is first activated the sphere leaves the tracked page, keeping
/// its world pose but levelled (its +y on the up of the gyroscope camera inside it, see
/// <see cref="Gyro3dCamZOLT.WorldUp"/>), and shows itself 0.2 s later.
/// </summary>
/// <remarks>
/// It leaves before its first frame, not at creation: the exit target inside it, created after it, finds
/// the video manager through the page root. It is levelled because the page's pose follows the phone's,
/// and a phone held at a tilt would tip the horizon. At quit it hides itself while the scene is whole: as
/// a root of its own it goes after the tracking manager its video keeps its state in.
/// </remarks>
public sealed class GyroSphereEntrance : Component
{
    /// <summary>Seconds between leaving the page and showing the sphere.</summary>
    public const float RevealDelay = 0.2f;

    protected override void OnCreate() => StartRoutine(Reveal());

    protected override void OnStart()
    {
        Transform.SetParent(null);
        Level();
    }

    protected override void OnAppQuit()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    private void Level()
    {
        var cameras = GetComponentsInChildren<Gyro3dCamZOLT>(includeInactive: true);
        // a camera on an inactive object (the VR rig) is not made yet and has no up to give
        if (cameras.Select(c => c.WorldUp).FirstOrDefault(u => u is not null) is not { } up) return;
        var zenith = Vector3.Transform(Axes.Up, Transform.Rotation);
        Transform.Rotation = Quaternion.Normalize(TurnBetween(zenith, up) * Transform.Rotation);
        // the cameras' headings are the gyroscope's frame, not the sphere's: they stay as they were
        foreach (var camera in cameras) camera.KeepHeading();
    }

    /// <summary>The shortest turn that takes direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion TurnBetween(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // upside down: half a turn about any axis square to both
            var axis = Vector3.Cross(Axes.Right, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Axes.Forward, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }

    private IEnumerator Reveal()
    {
        yield return Wait.Seconds(RevealDelay);
        if (GetComponent<MeshRenderer>() is { } own) own.Enabled = true;
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.Enabled = true;
        foreach (var r in GetComponentsInChildren<SpriteRenderer>()) r.Enabled = true;
        if (GetComponent<SphereCollider>() is { } sphere) sphere.Enabled = true;
        foreach (var c in GetComponentsInChildren<BoxCollider>()) c.Enabled = true;
    }
}
