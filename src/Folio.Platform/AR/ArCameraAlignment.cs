namespace Folio.Platform.AR;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// Keeps its object turned as the AR camera is (times <see cref="rotation"/>), whatever the tracked page it
/// sits on does: content on a page that should point along the camera's view, such as the carrier of a
/// pull that runs "downhill" away from the camera as the page tilts. Only the rotation is held; the object
/// still moves with its parent.
/// </summary>
/// <remarks>
/// The rotation is set in the start call and in every after-frame call, after the frame's tracking results
/// have moved the page, so the next frame's physics steps and drawing see it. Without an AR camera (the
/// object tagged "AR") at its start, the world axes stand in for the camera's, as the AR camera sits at
/// the world origin unturned. Main thread only.
/// </remarks>
public sealed class ArCameraAlignment : Component
{
    /// <summary>The object's rotation relative to the AR camera (Euler degrees in files).</summary>
    public Quaternion rotation = Quaternion.Identity;

    private SceneObject? _camera;

    protected override void OnStart()
    {
        _camera = World.FindWithTag(ArCamera.ObjectTag);
        Align();
    }

    protected override void OnAfterFrame() => Align();

    private void Align()
    {
        // a camera that went is looked for again; none at the start is not looked for every frame
        if (_camera is not null && _camera.IsGone()) _camera = World.FindWithTag(ArCamera.ObjectTag);
        var view = _camera is null ? Quaternion.Identity : _camera.Transform.Rotation;
        var target = Quaternion.Normalize(view * rotation);
        if (Transform.Rotation != target) Transform.Rotation = target;
    }
}
