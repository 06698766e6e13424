/*
 * Follows the cloud loader from a recognised page through address completion, download and
 * placement to hiding, showing again and replacement. Tests inject search results and tracking
 * status through ArDriver, run frames until the content appears, then compare the loader's state
 * with recognition's on/off switch, the debug texts and the number of "Downloading" lines. That
 * number is how a test tells content shown again from content fetched again. The download address
 * and the content clock are static, so the constructor sets both before the first frames and
 * Dispose resets the clock.
 */
namespace Folio.Components.Tests.Recognition;

using System.Numerics;
using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Logging;
using Folio.Engine.Scene;
using Folio.Platform.AR;

/// <summary>The cloud content loader's state table, driven by injected search results and status changes,
/// downloading from the real content server.</summary>
[Collection(ClassWideState.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly ContentServer _server;
    private readonly ScanWorld _scan = new();

    public LoaderTests(ContentServer server)
    {
        _server = server;
        GrabFileFromURLZOLT.URLtoGet = null;
        // Saturday 2026-12-19, 14:10 UTC: 09:10 in New York, morning
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 14, 10, 0, TimeSpan.Zero));
        _scan.Frames(2);
    }

    public void Dispose()
    {
        _scan.Dispose();
        ContentClock.Reset();
    }

    private string A => _server.UrlOf("a.bundle");
    private string B => _server.UrlOf("b.bundle");

    /// <summary>
    /// Fails with a clear message when nothing is placed, so that a test does not go on with a null
    /// object.
    /// </summary>
    private SceneObject Placed() => _scan.Loader.CurrentThing ?? throw new InvalidOperationException("nothing is placed");

    /// <summary>
    /// Waits only until some content is present. For a second page this relies on the loader having
    /// dropped the former content by the time the wait checks; tests that go through PointerDown
    /// therefore also wait for the first object to be gone.
    /// </summary>
    private void RecogniseAndWait(string metadata)
    {
        ArDriver.Recognise(_scan.Reco, metadata);
        _scan.FramesUntil(() => _scan.Loader.CurrentThing is not null, "content of " + metadata);
    }

    // the scan world's recognition has an empty service address: its init error comes from its own
    // creation call, before the loader's registered its handlers
    [Fact]
    public void InitError_RaisedWhileRecognitionIsCreated_ReachesTheLoader()
    {
        // The test takes no action of its own: building the scan world and running the
        // constructor's frames has already produced the message, and a count of one shows it was
        // delivered once.
        Assert.Equal(1, _scan.Count("Cloud Reco init error BadServiceAddress"));
        Assert.False(_scan.Reco.IsInitialized);
    }

    [Fact]
    public void NewPage_Recognised_DownloadsAndPlacesUnderTemplate()
    {
        ArDriver.Recognise(_scan.Reco, A);

        // Recognition goes off within the call itself, before any frame runs, and the address and
        // progress display are set in the same step.
        Assert.False(_scan.Reco.Enabled);
        Assert.Equal(A, GrabFileFromURLZOLT.URLtoGet);
        Assert.Equal("Tracked", _scan.DebugText(2));
        // the progress bar shows from the start of the download, with the found sound and a medium tap
        Assert.True(_scan.Slider.SceneObject.ActiveSelf);
        Assert.True(_scan.HudChild("Loading").ActiveSelf);
        Assert.Equal("Downloading", _scan.DebugText(1));
        Assert.Contains("Haptic tap: medium", _scan.LogTexts);

        _scan.FramesUntil(() => _scan.Loader.CurrentThing is not null, "the placed content");
        var placed = Placed();
        Assert.Same(_scan.Template.SceneObject, placed.Transform.Parent!.SceneObject);
        // Position and scale are local, thus relative to the template: the content follows the
        // template's pose and keeps this fixed offset.
        Assert.Equal(new Vector3(0, 0.85f, -0.5f), placed.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.8f, 1, 0.8f), placed.Transform.LocalScale);
        Assert.NotNull(placed.Transform.Find("a.bundle"));
        Assert.True(placed.ActiveInHierarchy);

        // The content can be placed before the progress display has finished, so a few more frames
        // run before the bar is expected to be hidden.
        _scan.Frames(3);
        Assert.Equal("Download complete", _scan.DebugText(1));
        Assert.False(_scan.Slider.SceneObject.ActiveSelf);
        Assert.False(_scan.HudChild("Loading").ActiveSelf);
        Assert.True(placed.ActiveInHierarchy);
        Assert.Equal(1, _scan.Count("Downloading"));
        // "Detected" belongs to the path that shows a known page again, so a first recognition
        // must not log it.
        Assert.DoesNotContain("Detected", _scan.LogTexts);
        Assert.DoesNotContain(_scan.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("WWW", StringComparison.Ordinal));
    }

    [Fact]
    public void SamePage_LostAndRecognisedAgain_ShowsTheSameObjectWithoutDownloading()
    {
        RecogniseAndWait(A);
        var placed = Placed();
        // The renamed child serves as a marker. A newly made copy would carry the name a.bundle
        // again, so finding "state kept" later proves that the same object came back with its
        // changes.
        placed.Transform.Find("a.bundle")!.SceneObject.Name = "state kept";

        // Losing the page hides the content without destroying it and turns recognition on again,
        // which is what allows the next search result to arrive.
        ArDriver.SetStatus(_scan.Template, TargetStatus.NoPose);
        Assert.False(placed.ActiveSelf);
        Assert.True(_scan.Reco.Enabled);
        Assert.Equal("Disabled", _scan.DebugText(3));
        Assert.Equal("Untracked", _scan.DebugText(2));
        // while recognition is on, the content is hidden every frame, whatever shows it
        placed.SetActive(true);
        _scan.Frames();
        Assert.False(placed.ActiveSelf);

        ArDriver.Recognise(_scan.Reco, A);
        Assert.False(_scan.Reco.Enabled);
        Assert.Same(placed, _scan.Loader.CurrentThing);
        Assert.True(placed.ActiveSelf);
        Assert.NotNull(placed.Transform.Find("state kept"));
        Assert.Equal("TrackedSame", _scan.DebugText(4));
        Assert.Equal("Enabled", _scan.DebugText(3));
        Assert.Equal(1, _scan.Count("Detected"));
        _scan.Frames(3);
        Assert.True(placed.ActiveInHierarchy);
        Assert.Equal(1, _scan.Count("Downloading"));
    }

    /// <summary>
    /// Content stays visible only for Tracked together with Normal; the other pairs listed hide it.
    /// Recognition is expected to be the exact opposite of visibility: Tracked with Initializing,
    /// for example, gives hidden content and recognition on.
    /// </summary>
    [Theory]
    [InlineData(TargetStatus.Tracked, StatusInfo.Normal, true)]
    [InlineData(TargetStatus.ExtendedTracked, StatusInfo.Normal, false)]
    [InlineData(TargetStatus.Limited, StatusInfo.Normal, false)]
    [InlineData(TargetStatus.NoPose, StatusInfo.Normal, false)]
    [InlineData(TargetStatus.Tracked, StatusInfo.Initializing, false)]
    public void TargetStatus_Changes_HidesUnlessTrackedNormal(TargetStatus status, StatusInfo info, bool stillShown)
    {
        RecogniseAndWait(A);
        ArDriver.SetStatus(_scan.Template, status, info);
        _scan.Frames();
        Assert.Equal(stillShown, Placed().ActiveSelf);
        Assert.Equal(!stillShown, _scan.Reco.Enabled);
    }

    [Fact]
    public void PagesAThenBThenA_ReplaceContentAndResolveLiveSuffixAfresh()
    {
        var live = _server.UrlOf("LIVE-NYC-page");
        RecogniseAndWait(live);
        var first = Placed();
        Assert.Equal(live + "-SAT-MORN.bundle", GrabFileFromURLZOLT.URLtoGet);
        // The bundle is kept here because the loader's own reference moves on to the next page,
        // and the test must still check that this one was unloaded.
        var firstBundle = _scan.Loader.CurrentBundle!;

        RecogniseAndWait(B);
        // Replacing a page has to free both the placed object and its bundle; a single loaded
        // bundle afterwards shows that nothing piles up.
        Assert.True(first.IsGone());
        Assert.False(firstBundle.IsLoaded);
        Assert.NotNull(Placed().Transform.Find("b.bundle"));
        Assert.Single(_scan.World.Bundles.Loaded);

        // later that day, 16:00 in New York: the same page resolves to the afternoon's bundle
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 21, 0, 0, TimeSpan.Zero));
        RecogniseAndWait(live);
        Assert.Equal(live + "-SAT-HH.bundle", GrabFileFromURLZOLT.URLtoGet);
        Assert.NotNull(Placed().Transform.Find("LIVE-NYC-page-SAT-HH.bundle"));
        // Coming back to the first page counts as a third download: only the latest page's content
        // is kept, so the earlier one cannot be shown again from memory.
        Assert.Equal(3, _scan.Count("Downloading"));
    }

    [Fact]
    public void CreateObject_BeforeFirstSearchResult_ActivatesNothing()
    {
        // content that a content button placed before any page was recognised stays as it is
        var marker = _scan.World.CreateObject("marker", _scan.Template.SceneObject);
        // The marker sits under the template and starts inactive, so any activation of the
        // template's children by CreateObject would be visible on it.
        marker.SetActive(false);
        _scan.Loader.CreateObject();
        Assert.False(marker.ActiveSelf);
        Assert.True(_scan.Loader.newBundleIncoming);
        Assert.DoesNotContain("Detected", _scan.LogTexts);
        Assert.Equal("Tracked", _scan.DebugText(2));
    }

    [Fact]
    public void PointerDown_WithoutNewAddress_DownloadsTheCompletedAddressAgain()
    {
        var live = _server.UrlOf("LIVE-NYC-page");
        RecogniseAndWait(live);
        var first = Placed();

        // the day part has changed since, but a completed address stays completed
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 21, 0, 0, TimeSpan.Zero));
        // The static address already holds the completed form ending in SAT-MORN.bundle, so it is
        // used as it stands although 21:00 UTC is afternoon in New York. The raw metadata is kept
        // apart in LastPageMetadata, which is why that still equals the address without a suffix.
        _scan.Loader.PointerDown();
        Assert.True(_scan.Loader.shouldPlaySound);
        // The old content is still there when the button is pressed, so waiting for non-null
        // content alone could end on the first object.
        _scan.FramesUntil(() => first.IsGone() && _scan.Loader.CurrentThing is not null, "the second placement");
        Assert.NotNull(Placed().Transform.Find("LIVE-NYC-page-SAT-MORN.bundle"));
        Assert.Equal(live, _scan.Loader.LastPageMetadata);
        Assert.Equal(2, _scan.Count("Downloading"));
    }

    [Fact]
    public void ContentButtonAddress_ThenPointerDown_ReplacesContentKeepingPage()
    {
        RecogniseAndWait(A);
        var first = Placed();
        // Setting the address by hand changes what is downloaded next but not which page the
        // loader believes it is on.
        _scan.Loader.ContentBundleURLField(B);
        _scan.Loader.PointerDown();
        _scan.FramesUntil(() => first.IsGone() && _scan.Loader.CurrentThing is not null, "the button's content");
        Assert.NotNull(Placed().Transform.Find("b.bundle"));
        // the page itself is still page A: recognising it again shows B's content without a download
        ArDriver.SetStatus(_scan.Template, TargetStatus.NoPose);
        ArDriver.Recognise(_scan.Reco, A);
        Assert.True(Placed().ActiveSelf);
        // The two downloads are page A's and the button's. A third would mean that recognising A
        // had been taken for a new page and had thrown the button's content away.
        Assert.Equal(2, _scan.Count("Downloading"));
    }

    [Fact]
    public void SearchResult_WithoutTemplate_OnlyTurnsRecognitionOff()
    {
        // Without a template there is nowhere to place content, so the search result must stop
        // before it sets an address or starts a download.
        _scan.Loader.ImageTargetTemplate = null;
        ArDriver.Recognise(_scan.Reco, A);
        Assert.False(_scan.Reco.Enabled);
        Assert.Null(GrabFileFromURLZOLT.URLtoGet);
        Assert.Equal(0, _scan.Count("Downloading"));
    }

    [Fact]
    public void StateChanged_Scanning_LogsAndTurnsRecognitionOn()
    {
        // Recognition is switched off first, so that finding it on afterwards can only be the work
        // of the scanning message.
        _scan.Reco.Enabled = false;
        ArDriver.ScanningChanged(_scan.Reco, true);
        Assert.True(_scan.Reco.Enabled);
        Assert.Equal("Untracked", _scan.DebugText(2));
        ArDriver.ScanningChanged(_scan.Reco, false);
        // The last two entries are taken because scanning changes during set-up may have logged
        // the same words before.
        Assert.Equal(["True", "False"], _scan.LogTexts.Where(t => t is "True" or "False").TakeLast(2));
    }
}
