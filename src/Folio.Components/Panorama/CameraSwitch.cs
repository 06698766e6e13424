namespace Folio.Components.Panorama;

using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// A tap on its object's collider switches off the scene's main camera (its object stays active) and shows
/// <see cref="newCamera"/>; <see cref="BackToMain"/> hides it and switches the remembered camera on again.
/// Only the main camera of the last tap is remembered: a second tap while <see cref="newCamera"/> shows
/// takes the main camera again (the new camera, if it is the main one now; none, if no camera is enabled),
/// so <see cref="BackToMain"/> may then have no camera to switch back on.
/// </summary>
public sealed class CameraSwitch : Component
{
    /// <summary>The object carrying the other camera. Required.</summary>
    public SceneObject? newCamera;

    private Camera? mainCamera;

    /// <summary>The camera switched off by the last tap; none before the first.</summary>
    public Camera? MainCamera => mainCamera;

    protected override void OnPointerDown()
    {
        mainCamera = Camera.FindMain(World);
        if (mainCamera is not null) mainCamera.Enabled = false;
        if (newCamera.IsGone()) { Log.Error($"{this}: newCamera is not set"); return; }
        newCamera!.SetActive(true);
    }

    /// <summary>Hides <see cref="newCamera"/> and switches the remembered main camera back on.</summary>
    public void BackToMain()
    {
        if (newCamera.IsGone()) { Log.Error($"{this}: BackToMain: newCamera is not set"); return; }
        newCamera!.SetActive(false);
        if (!mainCamera.IsGone()) mainCamera!.Enabled = true;
    }
}
