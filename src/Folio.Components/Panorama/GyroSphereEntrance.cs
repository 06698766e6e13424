namespace Folio.Components.Panorama;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Physics;
using Folio.Engine.Rendering;
using Folio.Engine.Routines;

/// <summary>
/// On the panorama sphere: when its object is first activated the sphere leaves its parent, keeping its
/// world pose, so it no longer moves with the tracked page; 0.2 s later it shows itself: its own mesh
/// renderer and sphere collider, and every mesh renderer, sprite renderer and box collider on it and its
/// active descendants are enabled. Components on inactive descendants stay as they are.
/// </summary>
/// <remarks>
/// The sphere leaves the page before its first frame rather than in its creation call: the objects inside
/// it are created in the same activation, after it, and the exit target among them looks for the video
/// manager on its grandparent, the page root. Leaving at once would cut that path before the exit looks.
/// Its renderers stay off until the reveal, so the sphere is never seen on the page.
/// </remarks>
public sealed class GyroSphereEntrance : Component
{
    /// <summary>Seconds between leaving the page and showing the sphere.</summary>
    public const float RevealDelay = 0.2f;

    protected override void OnCreate() => StartRoutine(Reveal());

    protected override void OnStart() => Transform.SetParent(null);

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
