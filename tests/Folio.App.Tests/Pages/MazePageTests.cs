namespace Folio.App.Tests.Pages;

using System.Text.Json;
using StbImageSharp;

/// <summary>
/// The night maze in the real app, window and all: the phone goes to the "maze-night" page, holds still
/// (the ball stays at its start), then tilts 15 degrees from straight down, looking at the page from its
/// bottom edge. The pull follows the camera's view, so the ball rolls away from the camera, up the screen,
/// through the coin placed above it ("Coin 1"), and stops at the wall beyond. Every wait is on a condition
/// (the page tracked where it lies, the coin gone), within timeouts that leave a slow machine room.
/// </summary>
public sealed class MazePageTests : IDisposable
{
    // close enough that the pages beside it hardly show, so that recognition names this one
    private const double Distance = 0.24;

    private readonly ScreenshotFolder _shots = new("folio-maze-page");

    public void Dispose() => _shots.Dispose();

    [Fact]
    public void MazePage_Tilted_BallRollsDownhillAndTakesTheCoin()
    {
        object[] steps =
        [
            // the scan scene opens over all the pages: the phone starts on bare desk instead, placed before
            // its start call, so that no other page is found first
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "maze-night", distance = Distance },
            new { @do = "expect-tracked", page = "maze-night", within = 60, content = true },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "phone-to-page", page = "maze-night", distance = Distance, tilt = 15 },
            // the content on the page as it lies after the tilt (the tracker may lose the page on the jump
            // and find it again, which sends the ball back to its start)
            new { @do = "expect-tracked", page = "maze-night", within = 30, content = true, near = 6 },
            new { @do = "screenshot", name = "tilted.png" },
            new { @do = "expect-gone", @object = "Coin 1", within = 5 },
            // gone while the page is in view: taken, not just hidden with a page lost meanwhile
            new { @do = "expect-tracked", page = "maze-night", within = 30, content = true },
            new { @do = "expect-gone", @object = "Coin 1", within = 0 },
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "later.png" },
        ];
        var scenario = Path.Combine(_shots.Path, "maze.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        // the scenario's own waits end it well before this on a busy machine, with a reason
        var (exit, stdout, stderr) = AppProcess.RunWithin(TimeSpan.FromMinutes(3), "run", "--scenario", scenario, "--screenshots", _shots.Path);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", stdout.Split('\n').TakeLast(30))}");

        var tilted = Shot("tilted.png");
        var later = Shot("later.png");
        var (ballBefore, _) = Find(tilted, IsBall);
        var (ballAfter, _) = Find(later, IsBall);
        Assert.True(ballBefore.Y > 0 && ballAfter.Y > 0, $"the ball is not in view (see {_shots.Path})");
        // rolled up the screen, away from the camera, and not sideways
        Assert.True(ballBefore.Y - ballAfter.Y > 30, $"the ball went from {ballBefore} to {ballAfter} (see {_shots.Path})");
        Assert.True(Math.Abs(ballAfter.X - ballBefore.X) < 15, $"the ball went from {ballBefore} to {ballAfter} (see {_shots.Path})");
        // three coins in view before, two after
        var (_, goldBefore) = Find(tilted, IsGold);
        var (_, goldAfter) = Find(later, IsGold);
        Assert.True(goldAfter > 0 && goldAfter < goldBefore * 0.8, $"coin pixels {goldBefore} before, {goldAfter} after (see {_shots.Path})");
        _shots.Passed = true;
    }

    private ImageResult Shot(string name) => _shots.Shot(name);

    // the metal ball is the one light grey thing on the maze; the coins are the gold ones
    private static bool IsBall(int r, int g, int b) => Math.Min(r, Math.Min(g, b)) > 150 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 40;

    // the coins read darker in the first frame after the tilt (about (160, 121, 18)) than later on
    private static bool IsGold(int r, int g, int b) => r > 140 && g is > 100 and < 210 && b < 100 && r - b > 110;

    /// <summary>The centre of the pixels that match, and how many, in the middle of the screen where the
    /// maze lies (the other pages of the desk show around it).</summary>
    private static ((double X, double Y) Centre, int Count) Find(ImageResult image, Func<int, int, int, bool> match)
    {
        int x0 = image.Width / 4, x1 = image.Width * 3 / 4, y0 = image.Height / 4, y1 = image.Height * 3 / 4;
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (!match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) continue;
                sx += x; sy += y; n++;
            }
        return (n == 0 ? (-1, -1) : (sx / n, sy / n), n);
    }
}
