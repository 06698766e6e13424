namespace Folio.Components.Panorama;

using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// Swaps the scene's main camera for a VR rig and back, for scene buttons; <see cref="EnableVR"/> and
/// <see cref="DisableVR"/> may be called in any order. Entering VR in the scan scene switches page
/// recognition off (<see cref="ToggleMasterRecoZOLT"/>); leaving switches it back on, only if entering
/// switched it off, and starts scanning afresh. Main thread only.
/// </summary>
/// <remarks>
/// Leaving always scans afresh because, with recognition off, the page may have left the view unheard;
/// a page still in view is found again at once, with nothing downloaded. VR left from a 360-degree view
/// goes back to that view, whose exit target leads back to the page.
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
        else Log.Warning($"{this}: DisableVR: no cloud content loader on an object tagged \"Reco\"; scanning is not " +
            "restarted");
    }
}
