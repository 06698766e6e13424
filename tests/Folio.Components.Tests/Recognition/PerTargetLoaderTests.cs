/*
 * Checks the loaders that sit on single targets and the content button that passes its address on
 * to the cloud loader. DoTheScript reads the address shared with the cloud loader, completes it
 * and downloads; the result lands in a static instance field, which tests poll frame by frame.
 * From there the placed object also reaches the recognition switch, while the storage holder
 * receives a page object of its own. Since these links are static, the constructor clears them
 * before it builds the scene. The button tests instead follow the address into the cloud loader
 * and watch what is cleared under the page root.
 */
namespace Folio.Components.Tests.Recognition;

using System.Numerics;
using Folio.Components.Content;
using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Scene;

/// <summary>The per-target loader, the simple loader and the content button that hands an address to the
/// cloud loader, downloading from the real content server.</summary>
[Collection(ClassWideState.Name)]
public sealed class PerTargetLoaderTests : IDisposable
{
    /// <summary>
    /// A fragment that is appended to the scan world's own object list, hence the leading comma.
    /// {{B}} is plain text here, not interpolation, and the constructor replaces it. Spawn already
    /// lies under the Root it names, while Spawn2 names the same Root from under Elsewhere, so the
    /// two cover a button that stays and one that has to move.
    /// </summary>
    private const string Loaders = """
      , { "name": "Storage", "components": [ { "type": "StorageManager" } ] },
        { "name": "LoaderA", "position": [1, 0, 0], "components": [ { "type": "GrabFileFromURLQARN" } ] },
        { "name": "LoaderB", "position": [-1, 0, 0], "components": [ { "type": "GrabFileFromURLQARN" } ] },
        { "name": "Root", "children": [ { "name": "Old1" }, { "name": "Old2" },
            { "name": "Spawn", "components": [ { "type": "GrabFileFromURLQARN", "settings": { "BundleURL": "{{B}}" } },
                { "type": "ButtonFunctionsQARN", "settings": { "rootTransformForSpawnAsset": { "ref": "Root" } } } ],
              "children": [ { "name": "ButtonBase" } ] } ] },
        { "name": "Elsewhere", "children": [
            { "name": "Spawn2", "components": [ { "type": "GrabFileFromURLQARN", "settings": { "BundleURL": "{{B}}" } },
                { "type": "ButtonFunctionsQARN", "settings": { "rootTransformForSpawnAsset": { "ref": "Root" } } } ],
              "children": [ { "name": "ButtonBase" } ] } ] }
    """;

    private readonly ContentServer _server;
    private readonly ScanWorld _scan;

    public PerTargetLoaderTests(ContentServer server)
    {
        _server = server;
        _server.CloseGates();
        GrabFileFromURLZOLT.URLtoGet = null;
        // The instance and the attached flag are static, so without this a test would start with
        // the previous test's content and could skip the attach step.
        GrabFileFromURLQARN.ForgetClassWide();
        SimpleInstantiateQARN.ForgetClassWide();
        StorageManager.sharedInstance = null;
        ToggleMasterRecoZOLT.loadedContentBundle = null;
        // Saturday 2026-12-19, 14:10 UTC
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 14, 10, 0, TimeSpan.Zero));
        // The scene is built after the static state is cleared: a StorageManager that finds
        // another one registered removes itself, and the tests need the one in this scene.
        _scan = new ScanWorld(Loaders.Replace("{{B}}", server.UrlOf("b.bundle"), StringComparison.Ordinal), buildIndex: 1);
        _scan.Frames(2);
    }

    public void Dispose()
    {
        _scan.Dispose();
        ContentClock.Reset();
        StorageManager.sharedInstance = null;
    }

    private GrabFileFromURLQARN Loader(string name) => _scan.World.FindObject(name)!.GetComponent<GrabFileFromURLQARN>()!;

    /// <summary>
    /// The field is static and keeps the old object until it is replaced, so a caller expecting a
    /// second instance passes the first as "before"; otherwise the wait could end at once on the
    /// old one.
    /// </summary>
    private SceneObject WaitForInstance(SceneObject? before = null)
    {
        _scan.FramesUntil(() => !GrabFileFromURLQARN.mBundleInstance.IsGone() && GrabFileFromURLQARN.mBundleInstance != before, "the per-target loader's instance");
        return GrabFileFromURLQARN.mBundleInstance!;
    }

    /// <summary>
    /// Walks down from all the roots and not just from the loaders, because an instance that was
    /// never attached is a root itself.
    /// </summary>
    private int LivePages() => _scan.World.Roots.Sum(r => Count(r.Transform, "Page"));

    private static int Count(Transform t, string name) =>
        (t.SceneObject.Name == name && !t.SceneObject.IsGone() ? 1 : 0) + t.Children.Sum(c => Count(c, name));

    [Fact]
    public void DoTheScript_CompleteAddress_AttachesTheMainAssetAtTheFixedScaleAndTellsTheSwitchAndTheHolder()
    {
        _scan.Reco.Enabled = false;   // a page is on screen: recognition is off
        _scan.Frames();
        GrabFileFromURLZOLT.URLtoGet = _server.UrlOf("a.bundle");
        Loader("LoaderA").DoTheScript();
        // The completed address is readable straight after the call, before any frame has run.
        Assert.Equal(_server.UrlOf("a.bundle"), Loader("LoaderA").DownloadAddress);

        var placed = WaitForInstance();
        Assert.Same(_scan.World.FindObject("LoaderA"), placed.Transform.Parent!.SceneObject);
        Assert.Equal(Vector3.Zero, placed.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.0019f), placed.Transform.LocalScale);
        Assert.True(placed.ActiveInHierarchy);
        Assert.True(GrabFileFromURLQARN.mAttached);
        Assert.NotNull(placed.Transform.Find("a.bundle"));
        Assert.Same(placed, ToggleMasterRecoZOLT.loadedContentBundle);
        Assert.Equal("Page", StorageManager.sharedInstance!.GetCurrentBundle()!.Name);
        // The placed instance is called "Page" as well, so the name alone would not show that the
        // holder has a different object from the one on screen.
        Assert.NotSame(placed, StorageManager.sharedInstance.GetCurrentBundle());
        Assert.Contains("I INSTANTIATED TOP", _scan.LogTexts);
    }

    [Fact]
    public void DoTheScript_OnAnotherLoader_ReplacesTheFirstLoadersContent_AndLeavesTheNewOneUnattached()
    {
        _scan.Reco.Enabled = false;
        GrabFileFromURLZOLT.URLtoGet = _server.UrlOf("a.bundle");
        Loader("LoaderA").DoTheScript();
        var first = WaitForInstance();

        // The shared address has not changed, so the second loader downloads the same bundle; what
        // differs is only who asks for it.
        Loader("LoaderB").DoTheScript();
        _scan.Frames();
        Assert.True(first.IsGone());
        var second = WaitForInstance(first);
        _scan.Frames();
        // the first instance went through releaseBundle, so the attach step is skipped (mAttached stays set)
        Assert.Null(second.Transform.Parent);
        // LoaderB stands at (-1, 0, 0), so a world position of zero confirms that the instance was
        // not moved to its loader either.
        Assert.Equal(Vector3.Zero, second.Transform.Position);
        Assert.Equal(1, LivePages());
    }

    /// <summary>
    /// Here recognition is left on. The instance is still made and attached to its loader, but
    /// inactive, so nothing shows while the user scans.
    /// </summary>
    [Fact]
    public void Download_WhileRecognitionScans_PlacesTheInstanceInactive()
    {
        GrabFileFromURLZOLT.URLtoGet = _server.UrlOf("a.bundle");
        Loader("LoaderA").DoTheScript();
        var placed = WaitForInstance();
        Assert.True(_scan.TrackingManager.trackingIsOnAndScanLineIsOn);
        Assert.False(placed.ActiveSelf);
        Assert.Same(_scan.World.FindObject("LoaderA"), placed.Transform.Parent!.SceneObject);
    }

    /// <summary>
    /// An address that already ends in .bundle is left alone. Otherwise the weekday and day part
    /// are added, using the city's clock when the address names one: 14:10 UTC gives NOON, while
    /// the same moment is 09:10 in New York and gives MORN.
    /// </summary>
    [Theory]
    [InlineData("page.bundle", "page.bundle")]
    [InlineData("page", "page-SAT-NOON.bundle")]             // no city: the clock is UTC, 14:10
    [InlineData("LIVE-NYC-page", "LIVE-NYC-page-SAT-MORN.bundle")]
    [InlineData("DAILY-SWAP-page", "DAILY-SWAP-page-SAT-NOON.bundle")]   // no daily suffix here
    public void DoTheScript_CompletesTheAddressWithTheLiveSuffixOnly(string address, string downloaded)
    {
        GrabFileFromURLZOLT.URLtoGet = _server.UrlOf(address);
        Loader("LoaderA").DoTheScript();
        Assert.Equal(_server.UrlOf(downloaded), Loader("LoaderA").DownloadAddress);
    }

    [Fact]
    public void Download_ThatFails_LogsTheErrorOnceAndPlacesNothing()
    {
        GrabFileFromURLZOLT.URLtoGet = _server.UrlOf("missing.bundle");
        Loader("LoaderA").DoTheScript();
        _scan.FramesUntil(() => _scan.LogTexts.Any(t => t.StartsWith("WWW Download had an error: ", StringComparison.Ordinal)), "the download error");
        // The extra frames would expose a second error line; unlike the cloud loader, this one
        // makes no further attempt after a failure.
        _scan.Frames(20);
        Assert.Equal(1, _scan.LogTexts.Count(t => t.StartsWith("WWW Download had an error: ", StringComparison.Ordinal)));
        Assert.True(GrabFileFromURLQARN.mBundleInstance.IsGone());
    }

    [Fact]
    public void SpawnContentBundle_HandsTheAddressToTheCloudLoader_AndClearsThePageAroundTheButtonOnce()
    {
        var spawn = _scan.World.FindObject("Root")!.Transform.Find("Spawn")!.SceneObject;
        var functions = spawn.GetComponent<ButtonFunctionsQARN>()!;
        var root = _scan.World.FindObject("Root")!.Transform;
        // Both the root's other children and the button's own base go, while the button object
        // itself has to survive because it still runs the script.
        var old = new[] { root.Find("Old1")!.SceneObject, root.Find("Old2")!.SceneObject, spawn.Transform.Find("ButtonBase")!.SceneObject };
        functions.SpawnContentBundle();

        Assert.Equal(_server.UrlOf("b.bundle"), GrabFileFromURLZOLT.URLtoGet);
        Assert.Equal(1, _scan.Count("Downloading"));
        _scan.Frames();
        Assert.All(old, o => Assert.True(o.IsGone(), $"{o} is still there"));
        Assert.False(spawn.IsGone());

        // An object added after the first press shows whether a second press clears again. The
        // download does start again, so only the clearing is limited to once.
        var added = _scan.World.CreateObject("New", _scan.World.FindObject("Root"));
        functions.SpawnContentBundle();
        Assert.Equal(2, _scan.Count("Downloading"));
        _scan.Frames();
        Assert.False(added.IsGone());      // the page is cleared only the first time

        _scan.Reco.Enabled = false;
        _scan.FramesUntil(() => _scan.Loader.CurrentThing?.Transform.Find("b.bundle") is not null, "the spawned bundle on the page");
    }

    [Fact]
    public void SpawnContentBundle_ButtonMovedUnderTheRoot_KeepsItsWorldPose()
    {
        var elsewhere = _scan.World.FindObject("Elsewhere")!;
        // Moving the old parent away from the origin makes the test meaningful: keeping only the
        // local position on the change of parent would shift the button by (0.5, 0.25, 2).
        elsewhere.Transform.Position = new Vector3(0.5f, 0.25f, 2);
        var spawn = elsewhere.Transform.Find("Spawn2")!;
        var before = spawn.Position;
        spawn.SceneObject.GetComponent<ButtonFunctionsQARN>()!.SpawnContentBundle();
        Assert.Same(_scan.World.FindObject("Root")!.Transform, spawn.Parent);
        Assert.True(Vector3.Distance(before, spawn.Position) < 1e-5f);
        // Spawn is spared when it is the pressed button, but here it is merely another child of
        // the root and is cleared with the rest.
        var other = _scan.World.FindObject("Root")!.Transform.Find("Spawn")!.SceneObject;
        _scan.Frames();
        Assert.True(other.IsGone());
    }
}
