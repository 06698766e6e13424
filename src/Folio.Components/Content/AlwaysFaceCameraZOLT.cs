namespace Folio.Components.Content;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Geometry;
using Folio.Engine.Scene;
using Folio.Platform.AR;

/// <summary>
/// Turns a model about the vertical axis so that it keeps facing the AR camera: every frame its forward
/// axis is set to point horizontally away from the camera, world up kept. Only in the scenes chosen by
/// <see cref="rotateInScanScene"/> (build index 1) and <see cref="rotateInGPScene"/> (build index 2).
/// Main thread only.
/// </summary>
/// <remarks>
/// With the camera straight above or below the model there is no horizontal direction to face: the model
/// keeps its rotation for that frame, so no invalid rotation reaches the transform. Without an AR camera
/// in a chosen scene each frame is an error in the log (said once) and the rotation stays.
/// </remarks>
public sealed class AlwaysFaceCameraZOLT : Component
{
    public const int ScanSceneIndex = 1;
    public const int GPSceneIndex = 2;

    /// <summary>Squared horizontal distance below which the camera counts as straight above or below.</summary>
    private const float Straight = 1e-12f;

    /// <summary>Face the camera while the scan scene is active.</summary>
    public bool rotateInScanScene;

    /// <summary>Face the camera while the GP scene is active.</summary>
    public bool rotateInGPScene;

    private ArCamera? _camera;
    private bool _reportedNoCamera;

    protected override void OnFrame()
    {
        var scene = World.Scenes.ActiveBuildIndex;
        if (!((scene == ScanSceneIndex && rotateInScanScene) || (scene == GPSceneIndex && rotateInGPScene))) return;
        if (_camera.IsGone()) _camera = World.Find<ArCamera>();
        if (_camera is null)
        {
            if (!_reportedNoCamera) Log.Error($"{this}: there is no AR camera to face");
            _reportedNoCamera = true;
            return;
        }
        _reportedNoCamera = false;
        var model = Transform.Position;
        var camera = _camera.Transform.Position;
        var v = new Vector3(model.X - camera.X, 0, model.Z - camera.Z);
        if (!(v.LengthSquared() > Straight) || !float.IsFinite(v.X) || !float.IsFinite(v.Z)) return;
        Transform.Rotation = Rotations.Look(v, Axes.Up);
    }
}
