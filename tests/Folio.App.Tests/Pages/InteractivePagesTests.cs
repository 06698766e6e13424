namespace Folio.App.Tests.Pages;

using System.Text.Json;
using StbImageSharp;

/// <summary>
/// The interactive sample pages in the real app, window and all, on the simulated desk with the embedded
/// content server and recognition service. The phone looks straight down at each page's centre from 32 cm,
/// so the page's card fills the middle of the screen; the checks read the screenshots' pixels there.
/// </summary>
public sealed class InteractivePagesTests : IDisposable
{
    private readonly ScreenshotFolder _shots = new("folio-interactive-pages");

    public void Dispose() => _shots.Dispose();

    /// <summary>The stage above the three buttons of "theatre-buttons", where the cast (brown boards with
    /// three figures) and the poster (a sunset picture) open, in fractions of the screen.</summary>
    private static readonly Region Stage = new(0.33, 0.39, 0.67, 0.51);

    [Fact]
    public void TheatreButtons_TapCastThenPoster_CastGrowsIntoView_ThenClosesBeforeThePosterOpens()
    {
        Play("theatre-buttons",
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "closed.png" },
            new { @do = "tap", @object = "CastButton" },
            new { @do = "wait", seconds = 0.25 },
            new { @do = "screenshot", name = "growing.png" },
            new { @do = "wait", seconds = 1.75 },
            new { @do = "screenshot", name = "cast.png" },
            new { @do = "tap", @object = "PosterButton" },
            new { @do = "wait", seconds = 0.3 },
            new { @do = "screenshot", name = "closing.png" },
            new { @do = "wait", seconds = 2.5 },
            new { @do = "screenshot", name = "poster.png" });

        double Boards(string shot) => Share(Shot(shot), Stage, IsBoards);
        double Sunset(string shot) => Share(Shot(shot), Stage, IsSunset);
        var see = $"(see {_shots.Path})";
        // both elements start closed: scale zero, nothing but the card on the stage
        Assert.True(Boards("closed.png") < 0.01 && Sunset("closed.png") < 0.01, $"an element shows before any tap {see}");
        // the cast grows over about half a second and then covers the stage
        Assert.InRange(Boards("growing.png"), 0.02, Boards("cast.png") * 0.8);
        Assert.True(Boards("cast.png") > 0.4, $"the cast covers {Boards("cast.png"):P0} of the stage {see}");
        Assert.True(Sunset("cast.png") < 0.01, $"the poster opened with the cast {see}");
        // the poster's tap first closes the open cast, shrinking fast, and the poster waits for it
        Assert.True(Boards("closing.png") < Boards("cast.png") * 0.5, $"the cast is not closing 0.3 s after the poster's tap {see}");
        Assert.True(Sunset("closing.png") < 0.01, $"the poster opened before its sibling closed {see}");
        Assert.True(Boards("poster.png") < 0.01, $"the cast is still open {see}");
        Assert.True(Sunset("poster.png") > 0.3, $"the poster covers {Sunset("poster.png"):P0} of the stage {see}");
        _shots.Passed = true;
    }

    /// <summary>Where the bridge of "model-bridge" lies and swings, left of the turning cube.</summary>
    private static readonly Region Bridge = new(0.26, 0.375, 0.55, 0.56);

    [Fact]
    public void ModelBridge_DragTheBridge_ItTurnsKeepsSpinningAfterReleaseAndSettles()
    {
        Play("model-bridge",
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "before.png" },
            new { @do = "drag", fromObject = "Spinner", to = new[] { 300, 560 }, seconds = 0.4 },
            new { @do = "screenshot", name = "released.png" },
            new { @do = "wait", seconds = 0.15 },
            new { @do = "screenshot", name = "spinning.png" },
            new { @do = "wait", seconds = 8 },
            new { @do = "screenshot", name = "settled.png" },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "still.png" });

        double Angle(string shot) => Heading(Shot(shot), Bridge);
        double Turn(string a, string b) => HalfTurnDistance(Angle(a), Angle(b));
        var see = $"before {Angle("before.png"):F1}°, released {Angle("released.png"):F1}°, spinning {Angle("spinning.png"):F1}°, settled {Angle("settled.png"):F1}°, still {Angle("still.png"):F1}° (see {_shots.Path})";
        Assert.True(Math.Abs(Angle("before.png")) < 12, $"the bridge does not lie across the screen before the drag: {see}");
        Assert.True(Turn("before.png", "released.png") > 10, $"the drag did not turn the bridge: {see}");
        // (a spin of a quarter turn or more in 0.15 s would read as less: the axis has no head)
        Assert.True(Turn("released.png", "spinning.png") > 5, $"the bridge stopped when the finger lifted: {see}");
        Assert.True(Turn("settled.png", "still.png") < 1.5, $"the bridge still turns 8 s after the drag: {see}");
        _shots.Passed = true;
    }

    [Fact]
    public void FestivalCountdown_OnAFixedClock_ReadsTheTimeLeftUntilTheAuthoredDate()
    {
        // the page counts down to 07/18/2027 6:00:00 PM, vertical; the device's clock stands 2 d 2 h 33 min 5 s before it
        Play("festival-countdown", clock: "2027-07-16T15:26:55Z",
            new { @do = "expect-label", @object = "Countdown", text = "02 days, 02 hours, \n33 minutes, 05 seconds\nUntil 07/18/2027 \n(6:00 PM)", within = 3 },
            new { @do = "wait", seconds = 2 },
            new { @do = "expect-label", @object = "Countdown", text = "02 days, 02 hours, \n33 minutes, 05 seconds\nUntil 07/18/2027 \n(6:00 PM)", within = 0 },
            new { @do = "clock", utc = "2027-07-18T18:01:02Z" },
            new { @do = "expect-label", @object = "Countdown", text = "00 days, 00 hours, \n01 minutes, 02 seconds\nUntil 07/18/2027 \n(6:00 PM)", within = 1.5 },
            new { @do = "screenshot", name = "countdown.png" });
        _shots.Passed = true;
    }

    /// <summary>Plays the page's road: the phone starts over bare desk, goes to the page once recognition is
    /// up, waits for the download and the tracked content, then runs <paramref name="then"/>.</summary>
    private void Play(string page, params object[] then) => Play(page, clock: null, then);

    private void Play(string page, string? clock, params object[] then)
    {
        var steps = new List<object> { new { @do = "phone-away" } };
        if (clock is not null) steps.Add(new { @do = "clock", utc = clock });
        steps.Add(new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 });
        steps.Add(new { @do = "phone-to-page", page, distance = 0.32 });
        steps.Add(new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 });
        steps.Add(new { @do = "expect-tracked", page, within = 60, content = true });
        steps.AddRange(then);
        var scenario = Path.Combine(_shots.Path, page + ".json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        var (exit, stdout, stderr) = AppProcess.Run("run", "--scenario", scenario, "--screenshots", _shots.Path);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", stdout.Split('\n').TakeLast(30))}");
    }

    private ImageResult Shot(string name) => _shots.Shot(name);

    // the stage's boards: a lit dark brown, unlike the card's dark blue and the figures' red, gold and blue
    private static bool IsBoards(int r, int g, int b) => r is > 45 and < 140 && g is > 25 and < 100 && b < 70 && r - b > 25 && r - g is > 8 and < 45;

    // the poster's warm sky and sun (the picture is unlit)
    private static bool IsSunset(int r, int g, int b) => r > 200 && b < 170 && r - b > 60;

    private readonly record struct Region(double X0, double Y0, double X1, double Y1);

    private static double Share(ImageResult image, Region region, Func<int, int, int, bool> match)
    {
        int n = 0, all = 0;
        foreach (var i in Pixels(image, region))
        {
            all++;
            if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
        }
        return (double)n / all;
    }

    // the bridge's steel deck and cable (lit greys, not the caption's white) and its red towers
    private static bool IsBridge(int r, int g, int b) =>
        (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 25 && Math.Min(r, Math.Min(g, b)) > 90 && Math.Max(r, Math.Max(g, b)) < 235)
        || (r > 110 && g < 80 && b < 80);

    /// <summary>The direction of the long axis of the bridge's pixels on the screen, in degrees from the
    /// horizontal (−90 to 90, counter-clockwise positive), from their second moments: a pixel of tracking
    /// jitter does not move it.</summary>
    private static double Heading(ImageResult image, Region region)
    {
        double n = 0, sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        int x0 = (int)(image.Width * region.X0), y0 = (int)(image.Height * region.Y0);
        int x1 = (int)(image.Width * region.X1), y1 = (int)(image.Height * region.Y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (!IsBridge(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                n++; sx += x; sy += y; sxx += (double)x * x; syy += (double)y * y; sxy += (double)x * y;
            }
        Assert.True(n > 200, $"the bridge is not in view ({n} pixels)");
        double cxx = sxx / n - sx / n * (sx / n), cyy = syy / n - sy / n * (sy / n), cxy = sxy / n - sx / n * (sy / n);
        // screen y grows downwards: negate it for a counter-clockwise angle
        return 0.5 * Math.Atan2(-2 * cxy, cxx - cyy) * 180 / Math.PI;
    }

    /// <summary>How far apart two axis directions are, in degrees (0 to 90): an axis turned by 180° is the same.</summary>
    private static double HalfTurnDistance(double a, double b)
    {
        double d = Math.Abs(a - b) % 180;
        return Math.Min(d, 180 - d);
    }

    private static IEnumerable<int> Pixels(ImageResult image, Region region)
    {
        for (int y = (int)(image.Height * region.Y0); y < (int)(image.Height * region.Y1); y++)
            for (int x = (int)(image.Width * region.X0); x < (int)(image.Width * region.X1); x++)
                yield return (y * image.Width + x) * 3;
    }
}
