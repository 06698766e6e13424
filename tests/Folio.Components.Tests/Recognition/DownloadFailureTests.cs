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
    public void FailingAddress_RestartsWithSameCompletedName_ErrorAfterNewDownloading()
    {
        var missing = _server.UrlOf("LIVE-NYC-missing");
        ArDriver.Recognise(_scan.Reco, missing);
        Assert.Equal(missing + "-SAT-MORN.bundle", GrabFileFromURLZOLT.URLtoGet);
        // the day part moves on while the download fails: the retry asks for the same bundle
        ContentClock.Fix(new DateTimeOffset(2026, 12, 19, 23, 0, 0, TimeSpan.Zero));

        _scan.FramesUntil(() => _scan.World.Log.Lines.Count(IsDownloadError) >= 2, "two failed downloads");

        var lines = _scan.LogTexts.Where(t => t == "Downloading" || t.StartsWith("WWW Download had an error: ", StringComparison.Ordinal)).ToList();
        // each failure's error line follows the "Downloading" of the download it started
        Assert.Equal(["Downloading", "Downloading", lines[2], "Downloading", lines[4]], lines.Take(5));
        Assert.StartsWith("WWW Download had an error: ", lines[2], StringComparison.Ordinal);
        Assert.True(lines[2].Contains("404", StringComparison.Ordinal), string.Join("\n", _scan.LogTexts));
        Assert.Equal(LogLevel.Error, _scan.World.Log.Lines.First(IsDownloadError).Level);
        Assert.Equal(missing + "-SAT-MORN.bundle", GrabFileFromURLZOLT.URLtoGet);
        Assert.Null(_scan.Loader.CurrentThing);
        Assert.Empty(_scan.World.Bundles.Loaded);

        // the restarts go on until a page that works is recognised
        ArDriver.Recognise(_scan.Reco, _server.UrlOf("a.bundle"));
        _scan.FramesUntil(() => _scan.Loader.CurrentThing is not null, "page A's content");
        int errors = _scan.World.Log.Lines.Count(IsDownloadError);
        _scan.Frames(10);
        Assert.Equal(errors, _scan.World.Log.Lines.Count(IsDownloadError));
    }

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

        _server.Open("b.bundle");
        _scan.FramesUntil(() => _scan.Loader.CurrentThing is not null, "page B's content");
        Assert.NotNull(_scan.Loader.CurrentThing!.Transform.Find("b.bundle"));
        var placed = _scan.Loader.CurrentThing;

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
