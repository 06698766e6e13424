/*
 * Exercises the cloud loader with downloads that fail or are overtaken by another page, and judges
 * the outcome by log lines, debug texts and the content that ends up placed. The constructor gives
 * each test the same start: gates closed, the static address cleared, the clock fixed to a
 * Saturday morning in New York and two frames run. Because requests go over a real connection,
 * tests run frames until a condition holds instead of counting on a set number. The address and
 * the clock are static, so they are reset around each test and the class joins the shared-state
 * collection.
 */
namespace Folio.Components.Tests.Recognition;

using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Logging;

/// <summary>Downloads that fail or are overtaken, against the real content server.</summary>
[Collection(ClassWideState.Name)]
public sealed class DownloadFailureTests : IDisposable
{
    private readonly ContentServer _server;
    private readonly ScanWorld _scan = new();

    public DownloadFailureTests(ContentServer server)
    {
        _server = server;
        // The server is handed in and can outlive one test, so a gate opened by an earlier test
        // has to be closed again here.
        _server.CloseGates();
        GrabFileFromURLZOLT.URLtoGet = null;
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 14, 10, 0, TimeSpan.Zero));
        _scan.Frames(2);
    }

    public void Dispose()
    {
        _scan.Dispose();
        ContentClock.Reset();
    }

    [Fact]
    public void FailingAddress_RestartsAtOnceThenLaterAndLater_NewPageStartsAtOnce()
    {
        var missing = _server.UrlOf("LIVE-NYC-missing");
        ArDriver.Recognise(_scan.Reco, missing);
        Assert.Equal(missing + "-SAT-MORN.bundle", GrabFileFromURLZOLT.URLtoGet);
        // the day part moves on while the download fails: the retry asks for the same bundle
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 23, 0, 0, TimeSpan.Zero));

        // once every frame without end; now at once, then after 1 s, then after 2 s
        _scan.FramesUntil(() => _scan.World.Log.Lines.Count(IsDownloadError) >= 4, "four failed downloads");

        var lines = _scan.World.Log.Lines.Where(l => l.Text == "Downloading" || IsDownloadError(l) || l.Text.Contains("trying again", StringComparison.Ordinal)).ToList();
        var texts = lines.Select(l => l.Text).ToList();
        // The restart after the first failure is logged before that failure's own error line,
        // hence two "Downloading" entries in front. The order is start, restart, error 1, error 2,
        // wait notice, start, error 3, wait notice, start. Entries taken from the list itself,
        // such as texts[3], only hold a place and are not checked by this line.
        Assert.Equal(["Downloading", "Downloading", texts[2], texts[3], texts[4], "Downloading", texts[6], texts[7], "Downloading"], texts.Take(9));
        Assert.StartsWith("WWW Download had an error: ", texts[2], StringComparison.Ordinal);
        Assert.True(texts[2].Contains("404", StringComparison.Ordinal), string.Join("\n", _scan.LogTexts));
        Assert.Equal(LogLevel.Error, _scan.World.Log.Lines.First(IsDownloadError).Level);
        Assert.EndsWith($"{missing}-SAT-MORN.bundle failed 2 times in a row; trying again in 1 s", texts[4], StringComparison.Ordinal);
        Assert.Equal(LogLevel.Warning, lines[4].Level);
        Assert.EndsWith("failed 3 times in a row; trying again in 2 s", texts[7], StringComparison.Ordinal);
        // the first restart follows its failure at once, the next ones wait as they said
        Assert.Equal(lines[1].FrameTime, lines[2].FrameTime, 3);
        // The wait is measured in frame time from the notice to the next start; the extra 0.2 s
        // allows for the restart falling on a later frame.
        Assert.InRange(lines[5].FrameTime - lines[4].FrameTime, 1, 1.2);
        Assert.InRange(lines[8].FrameTime - lines[7].FrameTime, 2, 2.2);
        // At 23:00 UTC it is 18:00 in New York, yet the address still ends in MORN: a retry reuses
        // the completed address and does not work out the suffix again.
        Assert.Equal(missing + "-SAT-MORN.bundle", GrabFileFromURLZOLT.URLtoGet);
        Assert.Null(_scan.Loader.CurrentThing);
        Assert.Empty(_scan.World.Bundles.Loaded);

        // waiting 4 s before the next try, a page that works is recognised: it starts at once
        _scan.FramesUntil(() => _scan.LogTexts.Any(t => t.EndsWith("trying again in 4 s", StringComparison.Ordinal)), "the fourth wait");
        var downloads = _scan.Count("Downloading");
        ArDriver.Recognise(_scan.Reco, _server.UrlOf("a.bundle"));
        // No frame runs between the recognition and this count, so the new page cannot have waited
        // for the failed page's 4 s delay.
        Assert.Equal(downloads + 1, _scan.Count("Downloading"));
        _scan.FramesUntil(() => _scan.Loader.CurrentThing is not null, "page A's content");
        int errors = _scan.World.Log.Lines.Count(IsDownloadError);
        // A retry still pending for the missing page would show up during these frames as one more
        // error or one more start.
        _scan.Frames(300);
        Assert.Equal(errors, _scan.World.Log.Lines.Count(IsDownloadError));
        Assert.Equal(downloads + 1, _scan.Count("Downloading"));
    }

    /// <summary>
    /// The first failure has no delay; from the second on the delay is 2 to the power of (failures
    /// - 2) seconds, capped at 30. Six failures give 16 s, seven would give 32 and are cut to 30,
    /// and 1000 checks that a huge count still ends at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 16)]
    [InlineData(7, 30)]
    [InlineData(1000, 30)]
    public void RetryDelay_DoublesUpToHalfAMinute(int failures, float seconds) =>
        Assert.Equal(seconds, GrabFileFromURLZOLT.RetryDelaySeconds(failures));

    [Fact]
    public void OtherPage_DuringDownload_StopsThatDownloadAndItsProgressBar()
    {
        ArDriver.Recognise(_scan.Reco, _server.UrlOf("gated/a.bundle"));
        _scan.Frames(5);
        Assert.Equal("Downloading", _scan.DebugText(1));

        ArDriver.Recognise(_scan.Reco, _server.UrlOf("gated/b.bundle"));
        // had the first bar gone on, it would see its released request fail and hide the bar
        _scan.Frames(10);
        Assert.Equal("Downloading", _scan.DebugText(1));
        Assert.True(_scan.Slider.SceneObject.ActiveSelf);

        // Only B is released while A's request is still held, so whatever is placed next must come
        // from B.
        _server.Open("b.bundle");
        _scan.FramesUntil(() => _scan.Loader.CurrentThing is not null, "page B's content");
        Assert.NotNull(_scan.Loader.CurrentThing!.Transform.Find("b.bundle"));
        var placed = _scan.Loader.CurrentThing;

        // Releasing A late tests that its overtaken download can neither replace B's content nor
        // load a second bundle.
        _server.Open("a.bundle");
        _scan.Frames(20);
        Assert.Same(placed, _scan.Loader.CurrentThing);
        Assert.Single(_scan.World.Bundles.Loaded);
        Assert.Equal(2, _scan.Count("Downloading"));
        Assert.DoesNotContain(_scan.World.Log.Lines, IsDownloadError);
        Assert.Equal("Download complete", _scan.DebugText(1));
        Assert.Equal(0, _scan.World.Routines.WaitingCount);
    }

    private static bool IsDownloadError(LogLine line) => line.Text.StartsWith("WWW Download had an error: ", StringComparison.Ordinal);
}
