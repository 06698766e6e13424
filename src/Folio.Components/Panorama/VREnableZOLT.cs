namespace Folio.Components.Panorama;

using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// Swaps the AR camera for a VR rig and back, for scene buttons. Entering VR in the scan scene also switches
/// page recognition off through the scene's <see cref="ToggleMasterRecoZOLT"/> (which hides the recognition
/// objects and the placed content). <see cref="EnableVR"/> and <see cref="DisableVR"/> only show and hide
/// objects and may be called in any order.
/// </summary>
/// <remarks>Leaving VR does not switch recognition back on: the rig is left with whatever buttons it carries,
/// and a reader who leaves VR in the scan scene goes back to the page through the scene's own scan button
/// (the recognition switch's <c>EnableReco</c>), which keeps the choice with the scene's authors. So
/// <see cref="DisableVR"/> shows the AR camera and nothing more.</remarks>
public sealed class VREnableZOLT : Component
{
    /// <summary>The VR rig shown in VR mode. Required.</summary>
    public SceneObject? VRObject;

    private Camera? ARCamera;

    protected override void OnStart() => ARCamera = Camera.FindMain(World);

    /// <summary>Shows the VR rig and hides the AR camera; in the scan scene, switches recognition off.</summary>
    public void EnableVR()
    {
        if (ARCamera.IsGone()) ARCamera = Camera.FindMain(World);
        if (VRObject.IsGone()) { Log.Error($"{this}: EnableVR: VRObject is not set"); return; }
        VRObject!.SetActive(true);
        if (!ARCamera.IsGone()) ARCamera!.SceneObject.SetActive(false);
        if (World.Scenes.ActiveBuildIndex == SceneIndexes.Scan) World.Find<ToggleMasterRecoZOLT>()?.DisableReco();
    }

    /// <summary>Hides the VR rig and shows the AR camera again.</summary>
    public void DisableVR()
    {
        if (VRObject.IsGone()) { Log.Error($"{this}: DisableVR: VRObject is not set"); return; }
        VRObject!.SetActive(false);
        if (!ARCamera.IsGone()) ARCamera!.SceneObject.SetActive(true);
    }
}
