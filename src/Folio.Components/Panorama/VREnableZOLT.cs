namespace Folio.Components.Panorama;

using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// Swaps the AR camera for a VR rig and back, for scene buttons. Entering VR in the scan scene also switches
/// page recognition off through the scene's <see cref="ToggleMasterRecoZOLT"/> (which hides the recognition
/// objects and the placed content); leaving VR switches it back on and starts scanning afresh, so the reader
/// is never left without a way back to the pages. <see cref="EnableVR"/> and <see cref="DisableVR"/> may be
/// called in any order. Main thread only.
/// </summary>
/// <remarks>
/// <para>The camera hidden in VR is the scene's main camera when VR is first entered (inside a 360-degree
/// view, the view's own camera), and leaving VR shows it again: VR left from a 360-degree view goes back to
/// that view, whose exit target leads back to the page.</para>
/// <para>Leaving VR undoes only what entering did: recognition comes back on only when <see cref="EnableVR"/>
/// switched it off. While recognition was off the page may have left the camera's view without a status
/// change being heard, so leaving hands the cloud loader back to scanning (content hidden, recognition on,
/// the HUD's status "Untracked"); a page still in view is found again at once and shows the same content,
/// with nothing downloaded.</para>
/// </remarks>
public sealed class VREnableZOLT : Component
{
    /// <summary>The VR rig shown in VR mode. Required.</summary>
    public SceneObject? VRObject;

    private Camera? ARCamera;

    private ToggleMasterRecoZOLT? switchedOffBy; // the switch that entering VR turned recognition off with

    protected override void OnStart() => ARCamera = Camera.FindMain(World);

    /// <summary>Shows the VR rig and hides the AR camera; in the scan scene, switches recognition off.</summary>
    public void EnableVR()
    {
        if (ARCamera.IsGone()) ARCamera = Camera.FindMain(World);
        if (VRObject.IsGone()) { Log.Error($"{this}: EnableVR: VRObject is not set"); return; }
        VRObject!.SetActive(true);
        if (!ARCamera.IsGone()) ARCamera!.SceneObject.SetActive(false);
        if (World.Scenes.ActiveBuildIndex != SceneIndexes.Scan) return;
        if (World.Find<ToggleMasterRecoZOLT>() is not { } reco) return;
        reco.DisableReco();
        switchedOffBy = reco;
    }

    /// <summary>Hides the VR rig and shows the camera it hid; when entering switched recognition off,
    /// switches it back on and starts scanning afresh.</summary>
    public void DisableVR()
    {
        if (VRObject.IsGone()) { Log.Error($"{this}: DisableVR: VRObject is not set"); return; }
        VRObject!.SetActive(false);
        if (!ARCamera.IsGone()) ARCamera!.SceneObject.SetActive(true);
        if (switchedOffBy is not null) BackToScanning();
    }

    private void BackToScanning()
    {
        var reco = switchedOffBy;
        switchedOffBy = null;
        if (reco.IsGone())
        {
            Log.Error($"{this}: DisableVR: the scene's ToggleMasterRecoZOLT is gone; recognition stays off");
            return;
        }
        reco!.EnableReco();
        if (World.FindWithTag("Reco")?.GetComponent<GrabFileFromURLZOLT>() is { } loader) loader.DestroyObject();
        else Log.Warning($"{this}: DisableVR: no cloud content loader on an object tagged \"Reco\"; scanning is not restarted");
    }
}
