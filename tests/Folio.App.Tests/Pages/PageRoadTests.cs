namespace Folio.App.Tests.Pages;

using System.Text.Json;
using StbImageSharp;

/// <summary>
/// The whole road of a page in the real app, window and all, on the simulated desk with the embedded
/// content server and recognition service: onto page A, away, back to A, onto page B. Screenshots are
/// checked by pixels where the page lies: the phone looks straight at a page's centre from 0.35 m, as a
/// reader holds it, with the neighbouring pages in view beside it, so the centre of
/// the page falls in the middle of the screen, where each sample page's bundle lays a card of its own
/// unlit colour.
/// </summary>
public sealed class PageRoadTests : IDisposable
{
    // gallery-tour's and skyline's card colours (content/bundles/pages/*/manifest.json)
    private static readonly (int R, int G, int B) CardA = (0x8E, 0x44, 0xAD), CardB = (0xE8, 0x40, 0x2A);

    private readonly ScreenshotFolder _shots = new("folio-page-road");

    public void Dispose() => _shots.Dispose();

    [Fact]
    public void PageRoad_OntoAwayBackAndOntoAnother_ShowsHidesAndReplacesContent()
    {
        const string debug4 = "HUD/Debug Panel/Debug Text 4";
        object[] steps =
        [
            // the scan scene opens over the pages; the road starts on bare desk: placed before the
            // phone's start call, so no picture of the pages is ever taken
            new { @do = "phone-away" },
            new { @do = "clock", utc = "2026-12-19T14:10:00Z" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "gallery-tour", distance = 0.35 },
            new { @do = "expect-log", text = "Downloading", within = 60 },
            new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 },
            new { @do = "expect-tracked", page = "gallery-tour", within = 60, content = true },
            new { @do = "screenshot", name = "a.png" },
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "True", within = 30 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "away.png" },
            new { @do = "phone-to-page", page = "gallery-tour", distance = 0.35 },
            new { @do = "expect-log", text = "Detected", within = 60 },
            new { @do = "expect-label", @object = debug4, text = "TrackedSame", within = 1 },
            new { @do = "expect-tracked", page = "gallery-tour", within = 60, content = true },
            new { @do = "screenshot", name = "a-again.png" },
            new { @do = "phone-to-page", page = "skyline", distance = 0.35 },
            new { @do = "expect-log", text = "Downloading", within = 60 },
            new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 },
            new { @do = "expect-tracked", page = "skyline", within = 60, content = true },
            new { @do = "screenshot", name = "b.png" },
        ];
        var scenario = Path.Combine(_shots.Path, "page-road.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        var (exit, stdout, stderr) = AppProcess.Run(AppProcess.DeveloperLines, "run", "--scenario", scenario, "--screenshots", _shots.Path);
        var output = stdout.Split('\n', StringSplitOptions.TrimEntries);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", output.TakeLast(30))}");

        // the log: one download for A, "Detected" only when A came back, a second download for B
        var log = output.Where(l => l is "Downloading" or "Detected" or "True" or "False").ToList();
        int firstDownload = log.IndexOf("Downloading"), detected = log.IndexOf("Detected"), lastDownload = log.LastIndexOf("Downloading");
        Assert.True(firstDownload >= 0 && detected > firstDownload && lastDownload > detected, string.Join(", ", log));
        Assert.Equal(2, log.Count(l => l == "Downloading"));
        Assert.Single(log, l => l == "Detected");
        Assert.DoesNotContain(output, l => l.StartsWith("WWW Download had an error", StringComparison.Ordinal));

        Assert.True(CentreIs(Shot("a.png"), CardA), $"page A's content is not on page A (see {_shots.Path})");
        Assert.Equal(0, CountNear(Shot("away.png"), CardA, centreOnly: false));
        Assert.True(CentreIs(Shot("a-again.png"), CardA), "page A's content did not come back");
        var b = Shot("b.png");
        Assert.True(CentreIs(b, CardB), $"page B's content is not on page B: {CentreColour(b)} at the centre (see {_shots.Path})");
        Assert.Equal(0, CountNear(b, CardA, centreOnly: true));
        _shots.Passed = true;
    }

    private ImageResult Shot(string name) => _shots.Shot(name);

    /// <summary>True when a 9x9 patch at the middle of the screen is all the colour.</summary>
    private static bool CentreIs(ImageResult image, (int R, int G, int B) colour)
    {
        int cx = image.Width / 2, cy = image.Height / 2;
        for (int y = cy - 4; y <= cy + 4; y++)
            for (int x = cx - 4; x <= cx + 4; x++)
                if (!Near(image, x, y, colour)) return false;
        return true;
    }

    private static string CentreColour(ImageResult image)
    {
        int i = (image.Height / 2 * image.Width + image.Width / 2) * 3;
        return $"({image.Data[i]}, {image.Data[i + 1]}, {image.Data[i + 2]}) in {image.Width}x{image.Height}";
    }

    /// <summary>Pixels of the colour (every second row and column), in the whole screen or in its middle
    /// half, where the page the phone looks at lies (the edges may show other pages of the desk).</summary>
    private static int CountNear(ImageResult image, (int R, int G, int B) colour, bool centreOnly)
    {
        int x0 = centreOnly ? image.Width / 4 : 0, x1 = centreOnly ? image.Width * 3 / 4 : image.Width;
        int y0 = centreOnly ? image.Height / 4 : 0, y1 = centreOnly ? image.Height * 3 / 4 : image.Height;
        int count = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (Near(image, x, y, colour)) count++;
        return count;
    }

    private static bool Near(ImageResult image, int x, int y, (int R, int G, int B) colour)
    {
        int i = (y * image.Width + x) * 3;
        var d = image.Data;
        return Math.Abs(d[i] - colour.R) <= 8 && Math.Abs(d[i + 1] - colour.G) <= 8 && Math.Abs(d[i + 2] - colour.B) <= 8;
    }
}
