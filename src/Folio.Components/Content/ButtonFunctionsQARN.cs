namespace Folio.Components.Content;

using System.Collections;
using System.Numerics;
using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Routines;
using Folio.Engine.Scene;
using Folio.Engine.Geometry;

/// <summary>
/// The receiver of a 3D button's operations, on a page element. Made for sibling elements under one
/// parent, each with <see cref="hideOnStart"/>, so that all start invisible: <see cref="PressToPlay"/>
/// opens its element after closing any open sibling; <see cref="Enlarge"/> toggles one element and, on a
/// video element (<see cref="controlVideo"/>), plays and pauses its video; <see cref="SpawnContentBundle"/>
/// replaces the page's content by another content bundle through the cloud content loader. Main thread only.
/// </summary>
/// <remarks>
/// In the scan scene an element grows from nothing to its authored scale while open (in about 0.5 s) and
/// shrinks while closed (about 0.25 s); elsewhere nothing animates, and the flag and the video still change.
/// </remarks>
public sealed partial class ButtonFunctionsQARN : Component
{
    /// <summary>Build index of the scan scene, the only scene in which elements animate.</summary>
    public const int ScanSceneIndex = 1;

    /// <summary>Seconds <see cref="PressToPlayIEnum"/> waits for a closing sibling, and
    /// <see cref="DelayedPause"/> before it looks up the video player.</summary>
    public const float SiblingCloseSeconds = 0.5f;

    /// <summary>In the scan scene: start with scale zero and animate the scale from then on.</summary>
    public bool hideOnStart;

    /// <summary>The element carries a video that <see cref="Enlarge"/> plays and pauses; <see cref="PressToPlay"/>
    /// then leaves siblings alone.</summary>
    public bool controlVideo;

    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool shrinkOnFinish;

    /// <summary>Where <see cref="SpawnContentBundle"/> moves the button's own object, clearing the rest.</summary>
    public Transform? rootTransformForSpawnAsset;

    /// <summary>Written by <see cref="ButtonControlQARN"/>; nothing here reads it.</summary>
    public string stringVariable = "";

    /// <summary>Open (true) or closed (false); siblings write it.</summary>
    [NotSetting] public bool enlarging;

    private Vector3 origTarget;

    private Vector3 enlargeTarget;

    private bool buttonDownloading;

    private bool Animates => World.Scenes.ActiveBuildIndex == ScanSceneIndex && hideOnStart;

    /// <summary>The scale the open element approaches (its authored local scale).</summary>
    public Vector3 OpenScale => enlargeTarget;

    protected override void OnStart()
    {
        if (World.Scenes.ActiveBuildIndex != ScanSceneIndex) return;
        enlarging = false;
        if (!hideOnStart) return;
        origTarget = Vector3.Zero;
        enlargeTarget = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        if (controlVideo) StartRoutine(DelayedPause());
    }

    protected override void OnFrame()
    {
        if (!Animates) return;
        var target = enlarging ? enlargeTarget : origTarget;
        var t = World.Time.DeltaTime * (enlarging ? 2f : 4f);
        var scale = Slerp(Transform.LocalScale, target, t);
        if (scale != Transform.LocalScale) Transform.LocalScale = scale;
    }

    // ---- public operations ----

    /// <summary>Toggles open and closed; with <see cref="controlVideo"/> the video plays on opening and
    /// pauses on closing (an element whose player is not found yet ends with an error, unchanged).</summary>
    public void Enlarge()
    {
        if (!enlarging)
        {
            if (controlVideo && !PlayVideo()) return;
            enlarging = true;
        }
        else
        {
            if (controlVideo && !PauseVideo()) return;
            enlarging = false;
        }
    }

    /// <summary>(Re)starts <see cref="PressToPlayIEnum"/>: close open siblings, then open.</summary>
    public void PressToPlay()
    {
        StopRoutine(nameof(PressToPlayIEnum));
        StartRoutine(nameof(PressToPlayIEnum));
    }

    /// <summary>
    /// Loads another content bundle in place of the page's content: the address is the
    /// <see cref="GrabFileFromURLQARN.BundleURL"/> on the button's own object, handed to the cloud content
    /// loader on the object tagged "Reco", whose pointer-down handler then removes the current content and
    /// downloads it. The first call also moves the button under <see cref="rootTransformForSpawnAsset"/>,
    /// destroys what was there and the button's own child "ButtonBase", so the button stays while the page
    /// is cleared around it.
    /// </summary>
    public void SpawnContentBundle()
    {
        var loader = FindCloudLoader();
        var perTarget = GetComponent<GrabFileFromURLQARN>();
        if (perTarget is null) { Log.Error($"{this}: SpawnContentBundle: no GrabFileFromURLQARN on {SceneObject} " +
            "names the bundle"); return; }
        var cloud = FindCloudLoader();
        if (cloud is null) { Log.Error($"{this}: SpawnContentBundle: no {nameof(GrabFileFromURLZOLT)} on an active " +
            "object tagged \"Reco\""); return; }
        cloud.ContentBundleURLField(perTarget.BundleURL);
        cloud.PointerDown();
        if (loader is null || rootTransformForSpawnAsset is null || rootTransformForSpawnAsset.SceneObject.IsGone()
            || buttonDownloading) return;
        buttonDownloading = true;
        var root = rootTransformForSpawnAsset!;
        // the button itself is never among what is cleared, also when it already sat under the root
        var listed = root.Children.Where(c => c != Transform).ToArray();
        Transform.SetParent(root, keepWorldPose: true);
        foreach (var child in listed) World.Destroy(child.SceneObject);
        var buttonBase = Transform.Find("ButtonBase");
        if (buttonBase is null) { Log.Error($"{this}: SpawnContentBundle: {SceneObject} has no child \"ButtonBase\""); return; }
        World.Destroy(buttonBase.SceneObject);
    }

    // ---- routines ----

    /// <summary>Closes every open sibling (stopping its routines first, so a pending open cannot reopen
    /// it), waits 0.5 s when one was closed, then opens. With <see cref="controlVideo"/> siblings are left
    /// alone.</summary>
    private IEnumerator PressToPlayIEnum()
    {
        if (!controlVideo)
        {
            bool closed = false;
            var parent = Transform.Parent;
            var siblings = parent is null ? World.Roots.Select(r => r.Transform).ToArray() : parent.Children.ToArray();
            foreach (var sibling in siblings)
            {
                if (sibling == Transform) continue;
                var other = sibling.SceneObject.GetComponent<ButtonFunctionsQARN>();
                if (other is null) continue;
                other.StopAllRoutines();
                if (!other.enlarging) continue;
                other.enlarging = false;
                closed = true;
            }
            if (closed) yield return Wait.Seconds(SiblingCloseSeconds);
        }
        enlarging = true;
    }

    /// <summary>Looks up the element's video player 0.5 s after start; it pauses nothing.</summary>
    private IEnumerator DelayedPause()
    {
        yield return Wait.Seconds(SiblingCloseSeconds);
        FindVideo();
    }

    private GrabFileFromURLZOLT? FindCloudLoader() => World.FindWithTag("Reco")?.GetComponent<GrabFileFromURLZOLT>();

    /// <summary>Spherical interpolation of two vectors: the direction turns by angle, the length goes
    /// linearly; <paramref name="t"/> is clamped to [0, 1]. With a zero vector, or two vectors pointing
    /// the same way, it is plain linear interpolation (growing from and shrinking to zero).</summary>
    internal static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(float.IsFinite(t) ? t : 0, 0, 1);
        float la = from.Length(), lb = to.Length();
        if (la < 1e-9f || lb < 1e-9f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-5f) return Vector3.Lerp(from, to, t);
        var length = la + (lb - la) * t;
        Vector3 direction;
        var sin = MathF.Sin(angle);
        if (sin < 1e-5f)
        {
            // opposite directions: turn about any axis at right angles to them
            var axis = Vector3.Normalize(Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Axes.Right : Axes.Up));
            direction = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        else direction = (a * MathF.Sin((1 - t) * angle) + b * MathF.Sin(t * angle)) / sin;
        return direction * length;
    }
}
