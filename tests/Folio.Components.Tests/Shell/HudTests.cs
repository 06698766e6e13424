/*
 * Drives the HUD through frames of a test world and checks what it shows: the debug lines, the
 * download progress bar, the scanning image and the bundle cache emptied at start-up. Each test
 * gets its own `ScanWorld`, while the content server is handed in and reset by the constructor,
 * because its gates and a static address outlast a single test. The progress tests hold a download
 * at a chosen stage (finished, unsent or gated) and then let the bar meet it. State changes only
 * as frames run, so the number of frames before an assertion is part of what is tested.
 */
namespace Folio.Components.Tests.Shell;

using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Platform.Device;

/// <summary>The HUD's progress bar, scanning image and cache clearing.</summary>
[Collection(ClassWideState.Name)]
public sealed class HudTests : IDisposable
{
    private readonly ContentServer _server;
    private readonly ScanWorld _scan = new();

    public HudTests(ContentServer server)
    {
        _server = server;
        // Gates opened by one test would let the next one's gated downloads through at once, so
        // each test starts with them closed.
        _server.CloseGates();
        // This static field is not tied to any world, so a value left in it would carry over into
        // the next test.
        GrabFileFromURLZOLT.URLtoGet = null;
    }

    public void Dispose() => _scan.Dispose();

    // the debug lines are a developer's: written as ever, drawn only while F3 has shown their panel
    [Fact]
    public void DebugLines_DrawnOnlyInTheDeveloperPanel_WhichTheKeyShowsAndHides()
    {
        // Uses a world of its own instead of `_scan`: the registry must know the engine, platform
        // and component types before the scene text below can name them.
        var registry = Folio.Engine.Registry.ComponentRegistry.CreateDefault();
        Folio.Platform.PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        var world = new Folio.Engine.World(registry) { Log = { WriteToConsole = false } };
        world.Http.Cache.Folder = Path.Combine(Path.GetTempPath(), "folio-hud-dev-panel", Guid.NewGuid().ToString("N"));
        Folio.Engine.Scenes.SceneFileReader.ReadIntoScene(world, """
            { "objects": [ { "name": "HUD", "components": [
                { "type": "UiCanvas" },
                { "type": "CanvasManagerQARN", "settings": { "debugPanel": { "ref": "HUD/Debug Panel" }, "debugText2": { "ref": "HUD/Debug Panel/Line" } } } ],
              "children": [ { "name": "Debug Panel", "components": [ { "type": "UiRect" }, { "type": "UiImage" } ],
                  "children": [ { "name": "Line", "components": [ { "type": "UiRect" }, { "type": "UiTextLabel" } ] } ] } ] } ] }
            """, "hud-dev-panel.json");
        var hud = world.Find<Folio.Components.Shell.CanvasManagerQARN>()!;
        // Counts the panel's own graphic plus those of its direct children, so a shown panel gives
        // 2: its image and its one line.
        int Drawn() => world.Ui.Items.Count(i => i.Graphic.SceneObject.Transform.Parent?.SceneObject.Name is "Debug Panel" || i.Graphic.SceneObject.Name == "Debug Panel");
        // The release gets a frame of its own, so that the next call is a new press and not a key
        // still held down.
        void Key()
        {
            world.Input.PressKey(Folio.Components.Shell.CanvasManagerQARN.DeveloperPanelKey);
            world.Frame(1 / 60f);
            world.Input.ReleaseKey(Folio.Components.Shell.CanvasManagerQARN.DeveloperPanelKey);
            world.Frame(1 / 60f);
        }
        try
        {
            world.Frame(1 / 60f);
            hud.SetDebugText2("TrackedSame");
            world.Frame(1 / 60f);
            Assert.Equal(0, Drawn());
            Assert.Equal("TrackedSame", world.FindObject("HUD/Debug Panel/Line")!.GetComponent<Folio.Engine.UI.UiTextLabel>()!.text);
            Key();
            Assert.True(hud.DeveloperPanelShown);
            Assert.Equal(2, Drawn());
            Key();
            Assert.Equal(0, Drawn());
        }
        finally
        {
            // `Dispose` ends only `_scan`, so this world has to be ended here, also when an
            // assertion fails.
            world.Quit();
        }
    }

    [Fact]
    public void ProgressBar_RequestAlreadyComplete_ShowsAndHidesInOneStep()
    {
        _scan.Frames(2);
        var request = _scan.World.Http.RequestBundle(_server.UrlOf("a.bundle")).Send();
        _scan.FramesUntil(() => request.IsDone, "the download");
        _scan.Loader.shouldPlaySound = false;

        // No frame runs between this call and the assertions, so the bar must open and finish
        // inside `StartRoutine` itself.
        _scan.Hud.StartRoutine(_scan.Hud.ProgressBar(request));

        Assert.Equal("Download complete", _scan.DebugText(1));
        Assert.False(_scan.Slider.SceneObject.ActiveSelf);
        Assert.False(_scan.HudChild("Loading").ActiveSelf);
        Assert.Equal(0, Haptics.Of(_scan.World).TapCount);
        request.Bundle!.Unload(destroyInstances: true);
        request.Release();
    }

    [Fact]
    public void ProgressBar_RequestFailsBelowFullProgress_EndsNextFrame()
    {
        _scan.Frames(2);
        // Not sent yet: the bar starts on a request that has neither progress nor error, which
        // lets its opening state be checked first.
        var request = _scan.World.Http.RequestBundle(_server.UrlOf("gated/missing.bundle"));
        _scan.Loader.shouldPlaySound = true;
        _scan.Hud.StartRoutine(_scan.Hud.ProgressBar(request));
        Assert.Equal("Downloading", _scan.DebugText(1));
        Assert.True(_scan.Slider.SceneObject.ActiveSelf);
        Assert.Equal(HapticStrength.Medium, Haptics.Of(_scan.World).LastTap!.Value.Strength);

        request.Send();
        // the first frame that finds the error ends the bar, the same way as a finished download
        Assert.True(SpinWait.SpinUntil(() => request.Error is not null, TimeSpan.FromSeconds(10)), "the server did not answer");
        // The wait above runs no frames, so this single frame is the bar's first chance to see the
        // error.
        _scan.Frames();
        Assert.Equal("Download complete", _scan.DebugText(1));
        Assert.False(_scan.Slider.SceneObject.ActiveSelf);
        request.Release();
    }

    [Fact]
    public void StopProgressBar_DownloadRunning_LeavesTheLoadersBar()
    {
        _scan.Frames(2);
        // Recognition makes the loader start its own bar, and the closed gate keeps that download
        // running while the HUD is told to stop.
        ArDriver.Recognise(_scan.Reco, _server.UrlOf("gated/a.bundle"));
        _scan.Frames(2);
        _scan.Hud.StopProgressBar();
        _scan.Frames(2);
        Assert.Equal("Downloading", _scan.DebugText(1));
        Assert.True(_scan.Slider.SceneObject.ActiveSelf);
        _server.Open("a.bundle");
        _scan.FramesUntil(() => _scan.DebugText(1) == "Download complete", "the bar's end");
    }

    [Fact]
    public void ScanningImage_FollowsRecognition_HiddenInFirstFrameAfterSwitchOff()
    {
        var image = _scan.HudChild("Scanning");
        _scan.Frames();
        Assert.True(image.ActiveSelf);
        Assert.True(_scan.Hud.ScanLineOn);

        _scan.Reco.Enabled = false;
        _scan.Frames();
        Assert.False(image.ActiveSelf);
        Assert.False(_scan.Hud.ScanLineOn);

        _scan.Reco.Enabled = true;
        _scan.Frames();
        Assert.True(image.ActiveSelf);
    }

    // the overlay is looked up every frame: a deactivated one is not read on, it is as if there were none
    [Fact]
    public void ScanningImage_OverlayDeactivated_LeftAsItIsUntilAnOverlayIsBack()
    {
        var image = _scan.HudChild("Scanning");
        var overlay = _scan.World.FindObject("ScanLine")!;
        _scan.Frames();
        Assert.True(image.ActiveSelf);

        // The overlay goes before recognition does, so the HUD cannot read the switch-off and the
        // image keeps its last state.
        overlay.SetActive(false);
        _scan.Reco.Enabled = false;
        _scan.Frames(2);
        Assert.True(image.ActiveSelf);
        Assert.True(_scan.Hud.ScanLineOn);

        // Recognition is still off, so the first frame that finds the overlay again hides the
        // image.
        overlay.SetActive(true);
        _scan.Frames();
        Assert.False(image.ActiveSelf);
        Assert.False(_scan.Hud.ScanLineOn);
    }

    [Fact]
    public void Start_ClearsTheBundleCache()
    {
        var cache = _scan.World.Http.Cache;
        Directory.CreateDirectory(cache.Folder);
        var kept = cache.PathOf("http://127.0.0.1/x.bundle", 3);
        File.WriteAllBytes(kept, [1, 2, 3]);
        // The file had to be on disk before this first frame, because that is when the cache is
        // emptied.
        _scan.Frames();
        Assert.False(File.Exists(kept));
    }
}
