namespace Folio.Components.Panorama;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Physics;
using Folio.Engine.Rendering;
using Folio.Engine.Routines;

/// <summary>
/// On the panorama sphere: at creation (its object's first activation) the sphere leaves its parent,
/// keeping its world pose, so it no longer moves with the tracked page; 0.2 s later it shows itself: its own
/// mesh renderer and sphere collider, and every mesh renderer, sprite renderer and box collider on it and
/// its active descendants are enabled. Components on inactive descendants stay as they are.
/// </summary>
public sealed class GyroSphereEntrance : Component
{
    /// <summary>Seconds between leaving the page and showing the sphere.</summary>
    public const float RevealDelay = 0.2f;

    protected override void OnCreate()
    {
        Transform.SetParent(null);
        StartRoutine(Reveal());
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
