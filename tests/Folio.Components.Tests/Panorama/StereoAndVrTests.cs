/*
 * Drives the stereo, VR and camera-switch components in a headless world and checks which objects
 * are active, which cameras are enabled and how the screen is oriented afterwards. Four of the
 * tests load the shared scene text through PanoramaWorld, run one frame so that the components
 * have started, then call a component method or tap and read the result. The test that follows
 * recognition and the HUD out of VR uses ScanWorld instead.
 * ToggleMasterRecoZOLT.loadedContentBundle is static and outlives a world, so it is cleared after
 * each test.
 */
namespace Folio.Components.Tests.Panorama;

using Folio.Components.Panorama;
using Folio.Components.Recognition;
using Folio.Engine.Geometry;
using Folio.Engine.Input;
using Folio.Engine.Rendering;

/// <summary>The stereo pair, the VR rig switch and the camera switch.</summary>
[Collection(Fixtures.ClassWideState.Name)]
public sealed class StereoAndVrTests : IDisposable
{
    /// <summary>
    /// Rig and Other start inactive, so a switch to them shows in their active flag. Reco, Target
    /// and Content have no components, as only their active flag is read. No component refers to
    /// Content; a test puts it into the static field itself. Only Left carries the MainCamera tag,
    /// which makes it the main camera before the first tap.
    /// </summary>
    private const string Scene = """
    { "objects": [
      { "name": "Left", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
      { "name": "Right", "components": [ { "type": "Camera", "settings": { "viewport": [0.5, 0, 0.5, 1] } } ] },
      { "name": "Stereo", "components": [ { "type": "ToggleDoubleCameraZOLT", "settings": {
          "leftCamera": { "ref": "Left" }, "rightCamera": { "ref": "Right" } } } ] },
      { "name": "Rig", "active": false },
      { "name": "VR", "components": [ { "type": "VREnableZOLT", "settings": { "VRObject": { "ref": "Rig" } } } ] },
      { "name": "Reco" }, { "name": "Target" }, { "name": "Content" },
      { "name": "Switch", "components": [ { "type": "ToggleMasterRecoZOLT", "settings": {
          "targetReco": { "ref": "Reco" }, "vertReco": { "ref": "Target" } } } ] },
      { "name": "Other", "active": false, "components": [ { "type": "Camera", "settings": { "depth": 1 } } ] },
      { "name": "Tap", "position": [0, 0, 3], "components": [ { "type": "BoxCollider" }, { "type": "CameraSwitch", "settings": { "newCamera": { "ref": "Other" } } } ] } ] }
    """;

    /// <summary>
    /// xUnit builds and disposes one instance per test, so this runs after each of them and no
    /// later test sees content of a disposed world.
    /// </summary>
    public void Dispose() => ToggleMasterRecoZOLT.loadedContentBundle = null;

    /// <summary>
    /// Finds root objects whether active or not, so the tests use it wherever an object may be
    /// switched off. Single throws when the name is missing or occurs twice, so a name looked up
    /// here must be unique among the roots.
    /// </summary>
    private static Folio.Engine.Scene.SceneObject Root(Folio.Engine.World world, string name) => world.Roots.Single(r => r.Name == name);

    [Theory]
    [InlineData(ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.LandscapeRight)]
    public void ToggleDoubleCamera_OnThenOff_LandscapeLockedThenOrientationRestored(ScreenOrientation start)
    {
        // The orientation is set before the scene is created, so the component already finds it as
        // the one to return to.
        using var scene = new PanoramaWorld(Scene, 3, w => w.Screen.Orientation = start);
        scene.Frames();
        var world = scene.World;
        var stereo = world.FindObject("Stereo")!.GetComponent<ToggleDoubleCameraZOLT>()!;
        var left = world.FindObject("Left")!.GetComponent<Camera>()!;
        var right = Root(world, "Right");
        // The scene text leaves Right active; that it is off after one frame shows the component
        // starts with stereo switched off.
        Assert.False(right.ActiveSelf);
        Assert.Equal(ViewportRect.Full, left.viewport);

        stereo.ToggleDoubleCamera();
        Assert.True(right.ActiveSelf);
        // Left shrinks to x 0 to 0.5, and Right's viewport in the scene text covers 0.5 to 1, so
        // the two fill the screen side by side.
        Assert.Equal(new ViewportRect(0, 0, 0.5f, 1), left.viewport);
        // LandscapeLeft is neither of the two start values, so both cases prove a real change here
        // and a real return below.
        Assert.Equal(ScreenOrientation.LandscapeLeft, world.Screen.Orientation);
        // The lock needs all four flags off; a single one left on makes the expression true and
        // fails the test.
        Assert.False(world.Screen.AutoRotateToPortrait || world.Screen.AutoRotateToPortraitUpsideDown
            || world.Screen.AutoRotateToLandscapeLeft || world.Screen.AutoRotateToLandscapeRight);

        stereo.ToggleDoubleCamera();
        Assert.False(right.ActiveSelf);
        Assert.Equal(ViewportRect.Full, left.viewport);
        Assert.Equal(start, world.Screen.Orientation);
        Assert.True(world.Screen.AutoRotateToPortrait && world.Screen.AutoRotateToPortraitUpsideDown
            && world.Screen.AutoRotateToLandscapeLeft && world.Screen.AutoRotateToLandscapeRight);
        Assert.False(stereo.DoubleEnabled);
    }

    /// <summary>
    /// The stereo rules aside, the build index decides: with SceneIndexes.Scan entering VR also
    /// hides recognition and the loaded content, with index 3 both stay active.
    /// </summary>
    [Theory]
    [InlineData(SceneIndexes.Scan, true)]
    [InlineData(3, false)]
    public void EnableVR_HidesTheArCamera_AndRecognitionOnlyInTheScanScene(int buildIndex, bool recognitionHidden)
    {
        using var scene = new PanoramaWorld(Scene, buildIndex);
        scene.Frames();
        var world = scene.World;
        var content = world.FindObject("Content")!;
        // The content can only be assigned once the world exists, and must be in place before
        // EnableVR, which reads it through the recognition switch.
        ToggleMasterRecoZOLT.loadedContentBundle = content;
        var vr = world.FindObject("VR")!.GetComponent<VREnableZOLT>()!;

        vr.EnableVR();
        Assert.True(world.FindObject("Rig")!.ActiveSelf);
        Assert.False(Root(world, "Left").ActiveSelf);
        // The expectation is the negated parameter: recognitionHidden true asks for an inactive
        // Reco, false for an active one.
        Assert.Equal(!recognitionHidden, Root(world, "Reco").ActiveSelf);
        Assert.Equal(!recognitionHidden, content.ActiveSelf);

        vr.DisableVR(); // leaving VR shows the AR camera again, and what entering switched off comes back on
        Assert.False(Root(world, "Rig").ActiveSelf);
        Assert.True(world.FindObject("Left")!.ActiveSelf);
        // With index 3 these two were not switched off, so the check then shows that leaving VR
        // does no harm to them.
        Assert.True(Root(world, "Reco").ActiveSelf);
        Assert.True(Root(world, "Target").ActiveSelf);
    }

    [Fact]
    public void DisableVR_WithoutEnableVR_LeavesRecognitionAsItIs()
    {
        using var scene = new PanoramaWorld(Scene, SceneIndexes.Scan);
        scene.Frames();
        var world = scene.World;
        Root(world, "Reco").SetActive(false); // switched off by someone else: not VR's to switch back on
        world.FindObject("VR")!.GetComponent<VREnableZOLT>()!.DisableVR();
        Assert.False(Root(world, "Reco").ActiveSelf);
    }

    /// <summary>Leaving VR in the scan scene hands the reader back to scanning: before, recognition stayed
    /// off for the rest of the session and the HUD still said "Tracked".</summary>
    [Fact]
    public void DisableVR_InTheScanScene_RecognitionScansAgainAndTheHudSaysUntracked()
    {
        // The text starts with a comma because ScanWorld adds it behind its own objects. Reco,
        // Template and ScanLine are referred to here but come from that scene.
        const string extra = """
        ,
        { "name": "AR Camera", "tag": "AR", "components": [ { "type": "Camera" } ] },
        { "name": "Switch", "components": [ { "type": "ToggleMasterRecoZOLT", "settings": {
            "targetReco": { "ref": "Reco" }, "vertReco": { "ref": "Template" }, "othersToToggle": [ { "ref": "ScanLine" } ] } } ] },
        { "name": "Rig", "active": false, "components": [ { "type": "Camera", "settings": { "depth": 4 } } ] },
        { "name": "VR", "components": [ { "type": "VREnableZOLT", "settings": { "VRObject": { "ref": "Rig" } } } ] }
        """;
        using var scan = new Fixtures.ScanWorld(extra, buildIndex: SceneIndexes.Scan);
        scan.Frames(2);
        var world = scan.World;
        // a page is on screen: recognition is off and the HUD says so
        scan.Reco.Enabled = false;
        // Reco.Enabled is the component's own switch, separate from the active flag of the Reco
        // object. Switching the object back on would therefore not be enough, and both are checked
        // after leaving VR.
        scan.Hud.SetDebugText2("Tracked");
        var vr = world.FindObject("VR")!.GetComponent<VREnableZOLT>()!;

        vr.EnableVR();
        scan.Frames(2);
        Assert.False(Root(world, "Reco").ActiveSelf);
        Assert.False(Root(world, "AR Camera").ActiveSelf);

        vr.DisableVR();
        scan.Frames(2);
        Assert.True(Root(world, "AR Camera").ActiveSelf);
        Assert.True(Root(world, "Reco").ActiveSelf && Root(world, "Template").ActiveSelf && Root(world, "ScanLine").ActiveSelf);
        Assert.True(scan.Reco.Enabled, "recognition is still off after leaving VR");
        Assert.Equal("Untracked", scan.DebugText(2));
    }

    [Fact]
    public void CameraSwitch_TapBackAndSecondTap_FollowTheLastTapsMainCamera()
    {
        using var scene = new PanoramaWorld(Scene, 3);
        scene.Frames();
        var world = scene.World;
        var tap = world.FindObject("Tap")!.GetComponent<CameraSwitch>()!;
        var left = world.FindObject("Left")!.GetComponent<Camera>()!;
        var other = Root(world, "Other");

        tap.BackToMain(); // before any tap: only the new camera is hidden
        Assert.False(other.ActiveSelf);
        Assert.True(left.Enabled);

        // A tap takes two frames, press and release, and this point lies over the box collider of
        // Tap. The old camera is disabled as a component while its object stays active.
        scene.Tap(new System.Numerics.Vector2(270, 480));
        Assert.False(left.Enabled);
        Assert.True(left.SceneObject.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.Same(left, tap.MainCamera);

        scene.Tap(new System.Numerics.Vector2(270, 480)); // the main camera is now the other one: it is switched off and remembered instead
        Assert.Same(other.GetComponent<Camera>(), tap.MainCamera);
        Assert.False(other.GetComponent<Camera>()!.Enabled);

        // BackToMain hides the new camera's object and enables the remembered camera. After two
        // taps both are Other, so its component ends enabled on an inactive object.
        tap.BackToMain();
        Assert.False(other.ActiveSelf);
        Assert.False(left.Enabled); // the camera of the first tap can no longer be switched back on
        Assert.True(other.GetComponent<Camera>()!.Enabled);
    }
}
