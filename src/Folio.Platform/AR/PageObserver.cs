namespace Folio.Platform.AR;

using Folio.Engine.Components;
using Folio.Engine.Physics;
using Folio.Engine.Scene;

/// <summary>
/// The default page-observer handler: it watches an image target and turns its status changes into
/// "page found" and "page lost". Content components extend it by overriding <see cref="OnPageFound"/>,
/// <see cref="OnPageLost"/> or <see cref="OnTargetStatusChanged"/>; a subclass that needs a start call of
/// its own overrides <c>OnStart</c> and calls the base start first.
/// </summary>
/// <remarks>
/// <para>The start call finds the image target (<see cref="imageTarget"/>, else the first one on this object
/// or above it), listens to its status event, and runs the lost handling once, since no page is in view
/// before the tracker says so. From then on, a status of tracked runs the found handling; any other status
/// after tracked (no pose, limited, extended tracked) runs the lost handling. The destroy call stops
/// listening.</para>
/// <para>Default handling: the colliders under the observer's object are switched on when the page is found
/// and off when it is lost, so content on a page that is not in view cannot be tapped, and a line is
/// logged at info level. Showing and hiding the content is left to whoever placed it (the content loader
/// deactivates it). Main thread only.</para>
/// </remarks>
public class PageObserver : Component
{
    /// <summary>The image target to watch; when unset, the one on this object or above it.</summary>
    public ImageTarget? imageTarget;

    private TargetStatus _previous = TargetStatus.NoPose;
    private bool _listening;

    /// <summary>The image target watched, once the start call found it.</summary>
    protected ImageTarget? Target => _listening ? imageTarget : null;

    /// <summary>The status the observer saw last.</summary>
    public TargetStatus LastStatus => _previous;

    protected override void OnStart()
    {
        imageTarget = !imageTarget.IsGone() ? imageTarget : SceneObject.GetComponentInParent<ImageTarget>();
        if (imageTarget is null)
        {
            Log.Error($"{this}: no ImageTarget on this object or above it to observe");
            return;
        }
        imageTarget.StatusChanged += HandleStatusChanged;
        _listening = true;
        OnPageLost();
    }

    protected override void OnDestroy()
    {
        if (_listening && !imageTarget.IsGone()) imageTarget!.StatusChanged -= HandleStatusChanged;
        _listening = false;
    }

    /// <summary>Every status change of the watched target. The default runs the found handling on tracked,
    /// and the lost handling when a tracked page becomes anything else.</summary>
    protected virtual void OnTargetStatusChanged(TargetStatus previous, TargetStatus status)
    {
        if (status == TargetStatus.Tracked && previous != TargetStatus.Tracked) OnPageFound();
        else if (status != TargetStatus.Tracked && previous == TargetStatus.Tracked) OnPageLost();
    }

    /// <summary>The page came into view. The default switches the colliders under this object on.</summary>
    protected virtual void OnPageFound()
    {
        Log.Info($"Page {Describe()} found");
        SetColliders(true);
    }

    /// <summary>The page went out of view (and once at the start). The default switches the colliders under
    /// this object off.</summary>
    protected virtual void OnPageLost()
    {
        Log.Info($"Page {Describe()} lost");
        SetColliders(false);
    }

    private void HandleStatusChanged(TrackedTarget target, TargetStatus status)
    {
        var previous = _previous;
        _previous = status;
        if (IsActiveAndEnabled) OnTargetStatusChanged(previous, status);
    }

    private void SetColliders(bool on)
    {
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = on;
    }

    private string Describe() => imageTarget?.Target is { } t ? $"'{t.Name}'" : SceneObject.ToString();
}
