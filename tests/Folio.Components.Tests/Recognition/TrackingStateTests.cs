/*
 * Checks the flags, saved states and static references kept by the tracking manager, the
 * recognition switch and the storage holder. Most tests change something in a fresh ScanWorld,
 * step a frame where the change needs one, and read flags, active objects or log lines; the
 * storage test builds its own World to load two scenes. Static fields link the tests to each
 * other, so Dispose clears two of them.
 */
namespace Folio.Components.Tests.Recognition;

using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Engine;
using Folio.Engine.Logging;
using Folio.Engine.Registry;
using Folio.Engine.Scene;

/// <summary>The tracking manager's flags and saved video states, the recognition switch and the storage holder.</summary>
[Collection(ClassWideState.Name)]
public sealed class TrackingStateTests : IDisposable
{
    private readonly ScanWorld _scan = new();

    public void Dispose()
    {
        _scan.Dispose();
        // Both fields are static and would otherwise still point to objects of a finished test.
        ToggleMasterRecoZOLT.loadedContentBundle = null;
        StorageManager.sharedInstance = null;
    }

    [Fact]
    public void TrackingFlags_EveryFrame_CarryThatFramesScanLine()
    {
        Assert.Same(_scan.TrackingManager, TrackingManagerZOLT.sharedInstance);
        // The order covers a switch off, a frame without change and a switch on. A flag lagging
        // one frame behind would already fail at the second value, still reading true.
        foreach (var on in new[] { true, false, false, true })
        {
            _scan.Reco.Enabled = on;
            _scan.Frames();
            Assert.Equal(on, _scan.TrackingManager.trackingIsOnAndScanLineIsOn);
            Assert.Equal(on, _scan.TrackingManager.tracking);
        }
    }

    [Fact]
    public void VideoStates_SavedOverwrittenAndCleared()
    {
        var manager = _scan.TrackingManager;
        var first = _scan.World.CreateObject("player 1");
        var second = _scan.World.CreateObject("player 2");
        manager.CreateVideoStates(true, first);
        manager.CreateVideoStates(false, first);
        manager.CreateVideoStates(true, second);
        Assert.False(manager.GetVideoState(first));
        Assert.True(manager.GetVideoState(second));
        // An unknown player reads as false, just like one saved as false. That is why the check
        // after clearing uses the second player, whose saved value was true.
        Assert.False(manager.GetVideoState(_scan.World.CreateObject("never saved")));

        manager.ClearVideoStatesOnNewSearch();
        Assert.False(manager.GetVideoState(second));
    }

    [Fact]
    public void ToggleMasterReco_DisableThenEnable_SwitchesInOrderAndSkipsGoneContent()
    {
        var world = _scan.World;
        var toggle = world.CreateObject("toggle").AddComponent<ToggleMasterRecoZOLT>();
        SceneObject target = world.CreateObject("target"), vert = world.CreateObject("vert"), other = world.CreateObject("other");
        var content = world.CreateObject("content");
        toggle.targetReco = target;
        toggle.vertReco = vert;
        ToggleMasterRecoZOLT.loadedContentBundle = content;

        toggle.DisableReco();
        Assert.All(new[] { target, vert, content }, o => Assert.False(o.ActiveSelf));
        // Other is not in othersToToggle yet, so it must stay active here; once added, it follows
        // the switch.
        Assert.True(other.ActiveSelf);

        toggle.othersToToggle.Add(other);
        world.Destroy(content);
        // The frame lets the destruction take effect. The static field still refers to the
        // content, so the next calls must pass over a gone object.
        _scan.Frames();
        toggle.EnableReco();
        toggle.DisableReco();
        Assert.False(other.ActiveSelf);
        toggle.EnableReco();
        Assert.All(new[] { target, vert, other }, o => Assert.True(o.ActiveSelf));
        Assert.Same(_scan.Reco, _scan.Loader.GetComponent<Folio.Platform.AR.CloudRecognition>());
        Assert.True(_scan.Reco.Enabled); // recognition's own switch is never touched
    }

    [Fact]
    public void ToggleMasterReco_UnsetAndGoneOthers_AreErrorsByPlaceAndTheRestSwitch()
    {
        var world = _scan.World;
        var toggle = world.CreateObject("toggle").AddComponent<ToggleMasterRecoZOLT>();
        toggle.targetReco = world.CreateObject("target");
        toggle.vertReco = world.CreateObject("vert");
        SceneObject gone = world.CreateObject("old panel"), last = world.CreateObject("last");
        // Place 0 is unset, place 1 is destroyed below and place 2 is sound. With last at the end,
        // its switching off proves that the loop goes on after both errors.
        toggle.othersToToggle.AddRange([null, gone, last]);
        world.Destroy(gone);
        _scan.Frames();

        toggle.DisableReco();

        Assert.False(last.ActiveSelf);
        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Only the end of the line is compared, so any text in front of the message is left open.
        Assert.Contains(errors, e => e.EndsWith("DisableReco: othersToToggle[0] is not set; skipped", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.EndsWith("DisableReco: othersToToggle[1] (old panel) is gone; skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void StorageManager_SecondOne_RemovesItselfAndFirstSurvivesSceneLoads()
    {
        var registry = ComponentRegistry.CreateDefault();
        ComponentTypes.RegisterAll(registry);
        using var world = new World(registry);
        world.Log.WriteToConsole = false;
        // Both scenes use the same text, so loading the second one creates another StorageManager
        // while the first still exists.
        const string scene = """{ "objects": [ { "name": "Storage", "components": [ { "type": "StorageManager" } ] } ] }""";
        world.Scenes.AddFromText(0, "first", scene);
        world.Scenes.AddFromText(1, "second", scene);
        world.Scenes.Load(0);
        var first = StorageManager.sharedInstance!;
        // The manager's own object serves as the bundle, which gives a value to find again after
        // the second load.
        first.SetCurrentBundle(first.SceneObject);

        world.Scenes.Load(1);
        // The surplus manager has had a frame to remove itself before the roots are counted.
        world.Frame(1 / 60f);
        Assert.Same(first, StorageManager.sharedInstance);
        Assert.False(first.IsGone());
        // Single fails for two holders as well as for none, so it covers both the removal and the
        // survival.
        Assert.Single(world.Roots, r => r.Name == "Storage");
        Assert.Same(first.SceneObject, first.GetCurrentBundle());
    }
}
