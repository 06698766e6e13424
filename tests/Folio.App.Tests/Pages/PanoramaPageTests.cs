namespace Folio.App.Tests.Pages;

using System.Text.Json;
using Folio.App.Pages;
using StbImageSharp;

/// <summary>
/// The 360-degree panorama of the "panorama-square" page in the real app, window and all: the phone goes
/// to the page, the entrance is tapped and the panorama's video of a town square fills the screen. What
/// the centre of the view shows is matched against the panorama's picture itself, looked at four ways
/// (north, east, south, west at eye height): held upright facing north the view is the picture's north,
/// turned 90 degrees it is the picture's east and no longer looks like the north. The stereo button
/// splits the screen into two side-by-side views of the same, level with each other. Looking down, the
/// exit is tapped and the page returns, its card and content tracked on the page again.
/// </summary>
public sealed class PanoramaPageTests : IDisposable
{
    private static readonly (int R, int G, int B) Card = (0x27, 0xAE, 0x60), Entrance = (0xF2, 0xC1, 0x4E);
    private enum Heading { North, East, South, West }
    private readonly ScreenshotFolder _shots = new("folio-panorama-page");

    public void Dispose() => _shots.Dispose();

    // the phone onto the panorama page, into the 360-degree view, upright and facing north
    private static readonly object[] IntoThePanorama =
    [
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "panorama-square", distance = 0.24 },
            new { @do = "expect-tracked", page = "panorama-square", within = 60, content = true },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "tap", @object = "Enter 360" },
            new { @do = "expect-log", text = "Video Playing", within = 10 },
            new { @do = "attitude", euler = new[] { 0, 0, 0 } },
    ];

    [Fact]
    public void PanoramaPage_EnterTurnStereoExit_ViewFollowsThePhoneAndThePageReturns()
    {
        object[] steps =
        [
            .. IntoThePanorama,
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "north.png" },
            new { @do = "attitude", euler = new[] { 0, 90, 0 } },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "east.png" },
            new { @do = "tap", ui = "Sphere/Panorama UI/Stereo" },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "stereo.png" },
            new { @do = "attitude", euler = new[] { 90, 0, 0 } },
            new { @do = "wait", seconds = 0.3 },
            new { @do = "tap", @object = "Exit 360" },
            new { @do = "expect-tracked", page = "panorama-square", within = 10, content = true },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "back.png" },
        ];
        var scenario = Path.Combine(_shots.Path, "panorama.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        var (exit, stdout, stderr) = AppProcess.Run("run", "--scenario", scenario, "--screenshots", _shots.Path);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", stdout.Split('\n').TakeLast(30))}");

        // the panorama fills the portrait screen, and what its centre shows follows the phone's heading
        var north = Shot("north.png");
        Assert.Equal((540, 960), (north.Width, north.Height));
        Sees(Heading.North, "north.png", north, 270, 480);
        var east = Shot("east.png");
        Sees(Heading.East, "east.png", east, 270, 480);
        Assert.True(Difference(north, east, 270, 480, 120) > 30, $"the view did not turn: facing north and east look alike (see {_shots.Path})");

        // stereo: the screen turns to landscape, and each half is a view of its own of the east, level
        // with the other: the right half's middle is the left half's, moved by at most the eyes' offset
        var stereo = Shot("stereo.png");
        Assert.Equal((960, 540), (stereo.Width, stereo.Height));
        // below the HUD, which each eye shows at half size in its middle (rows 135 to 405)
        Sees(Heading.East, "stereo.png", stereo, 240, 450, 20);
        Sees(Heading.East, "stereo.png", stereo, 720, 450, 20);
        var (dx, dy, residual) = BestShift(stereo, (240, 450), (720, 450), 60, 24);
        Assert.True(Math.Abs(dy) < 10 && residual < 20, $"the two views are not the same level view: the right is the left moved {dx}, {dy} px, {residual:0.0} apart (see {_shots.Path})");

        // out again: the page's card around the centre of the screen with the entrance on it, and the
        // panorama gone
        var back = Shot("back.png");
        Assert.True(Share(back, back.Width / 2, back.Height / 2, 150, Card) > 0.5, $"the page's card is not back at the centre (see {_shots.Path})");
        Assert.True(Share(back, back.Width / 2, back.Height / 2, 150, Entrance) > 0.03, $"the entrance is not back on the card (see {_shots.Path})");
        Assert.True(Difference(back, north, 270, 480, 270) > 30, $"the panorama still shows (see {_shots.Path})");
        _shots.Passed = true;
    }

    /// <summary>Before, leaving VR left the reader in the sphere with the phone gone and recognition off for
    /// the rest of the session; and the VR rig was turned 90 degrees (facing north upright showed the zenith).</summary>
    [Fact]
    public void PanoramaPage_EnterVrThenExitVr_VrFacesNorthAndThePhoneScansAnotherPage()
    {
        object[] steps =
        [
            .. IntoThePanorama,
            new { @do = "tap", ui = "Sphere/Panorama UI/VR" },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "vr.png" },
            new { @do = "tap", ui = "Sphere/Panorama UI/Exit VR" },
            new { @do = "wait", seconds = 0.3 },
            new { @do = "phone-to-page", page = "gallery-tour", distance = 0.24 },
            new { @do = "expect-tracked", page = "gallery-tour", within = 60, content = true },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "scanning.png" },
        ];
        var scenario = Path.Combine(_shots.Path, "vr.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        var (exit, stdout, stderr) = AppProcess.RunWithin(TimeSpan.FromMinutes(3), "run", "--scenario", scenario, "--screenshots", _shots.Path);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", stdout.Split('\n').TakeLast(30))}");

        // each eye's half of the portrait screen faces north, as the 360-degree view does
        var vr = Shot("vr.png");
        Sees(Heading.North, "vr.png", vr, 135, 480, 20);
        Sees(Heading.North, "vr.png", vr, 405, 480, 20);
        // back to scanning: the other page's content on the screen, the panorama gone
        var scanning = Shot("scanning.png");
        Assert.True(Difference(scanning, vr, 270, 480, 270) > 30, $"the panorama still shows (see {_shots.Path})");
        _shots.Passed = true;
    }

    private ImageResult Shot(string name) => _shots.Shot(name);

    /// <summary>The share of the pixels in the square of half side <paramref name="radius"/> around (x, y) that are
    /// within a few steps of <paramref name="colour"/> (video compression moves flat colours a little).</summary>
    private static double Share(ImageResult image, int x, int y, int radius, (int R, int G, int B) colour)
    {
        int n = 0, match = 0;
        for (int py = Math.Max(0, y - radius); py <= Math.Min(image.Height - 1, y + radius); py++)
            for (int px = Math.Max(0, x - radius); px <= Math.Min(image.Width - 1, x + radius); px++)
            {
                int i = (py * image.Width + px) * 3;
                n++;
                if (Math.Abs(image.Data[i] - colour.R) <= 8 && Math.Abs(image.Data[i + 1] - colour.G) <= 8 && Math.Abs(image.Data[i + 2] - colour.B) <= 8) match++;
            }
        return (double)match / n;
    }

    /// <summary>The panorama's own picture, small, and its mean colour looking north, east, south and west at
    /// eye height (a patch some 4 degrees across), as the page's clip is made from it.</summary>
    private static readonly Lazy<(double R, double G, double B)[]> Headings = new(() =>
    {
        const int width = 512, height = width / 2;
        var rgb = SquarePanorama.Render(width);
        // the heading grows to the left of the picture's middle column, which looks north
        return [.. new[] { width / 2, width / 4, 0, 3 * width / 4 }.Select(cx =>
        {
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = height / 2 - 3; y <= height / 2 + 3; y++)
                for (int x = cx - 3; x <= cx + 3; x++)
                {
                    int i = (y * width + (x + width) % width) * 3;
                    (r, g, b, n) = (r + rgb[i], g + rgb[i + 1], b + rgb[i + 2], n + 1);
                }
            return (r / n, g / n, b / n);
        })];
    });

    /// <summary>Asserts that of the panorama's four ways the square of half side <paramref name="radius"/>
    /// around (x, y) of shot <paramref name="name"/> looks most like <paramref name="expected"/>.</summary>
    private void Sees(Heading expected, string name, ImageResult image, int x, int y, int radius = 30)
    {
        var mean = Mean(image, x, y, radius);
        var ways = Headings.Value;
        var seen = (Heading)Enumerable.Range(0, 4).MinBy(k => Distance(mean, ways[k]));
        Assert.True(seen == expected, $"{name} at ({x}, {y}) looks {seen}, not {expected}: its colour {mean}, the panorama's four ways {string.Join(", ", ways)} (see {_shots.Path})");
    }

    private static (double R, double G, double B) Mean(ImageResult image, int x, int y, int radius)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int py = Math.Max(0, y - radius); py <= Math.Min(image.Height - 1, y + radius); py++)
            for (int px = Math.Max(0, x - radius); px <= Math.Min(image.Width - 1, x + radius); px++)
            {
                int i = (py * image.Width + px) * 3;
                (r, g, b, n) = (r + image.Data[i], g + image.Data[i + 1], b + image.Data[i + 2], n + 1);
            }
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The mean difference a channel between two shots over the square of half side <paramref name="radius"/> around (x, y).</summary>
    private static double Difference(ImageResult a, ImageResult b, int x, int y, int radius)
    {
        double sum = 0;
        int n = 0;
        for (int py = Math.Max(0, y - radius); py <= Math.Min(Math.Min(a.Height, b.Height) - 1, y + radius); py++)
            for (int px = Math.Max(0, x - radius); px <= Math.Min(Math.Min(a.Width, b.Width) - 1, x + radius); px++)
            {
                int i = (py * a.Width + px) * 3, j = (py * b.Width + px) * 3;
                for (int c = 0; c < 3; c++) sum += Math.Abs(a.Data[i + c] - b.Data[j + c]);
                n += 3;
            }
        return sum / n;
    }

    /// <summary>The shift (dx, dy) within <paramref name="reach"/> px that best lays the square of half side
    /// <paramref name="radius"/> around <paramref name="from"/> over the one around <paramref name="to"/>,
    /// and the mean difference a channel left at that shift.</summary>
    private static (int Dx, int Dy, double Residual) BestShift(ImageResult image, (int X, int Y) from, (int X, int Y) to, int reach, int radius)
    {
        var best = (Dx: 0, Dy: 0, Residual: double.MaxValue);
        for (int dy = -reach / 3; dy <= reach / 3; dy += 1)
            for (int dx = -reach; dx <= reach; dx += 1)
            {
                double sum = 0;
                int n = 0;
                for (int y = -radius; y <= radius; y += 2)
                    for (int x = -radius; x <= radius; x += 2)
                    {
                        int i = ((from.Y + y) * image.Width + from.X + x) * 3, j = ((to.Y + y + dy) * image.Width + to.X + x + dx) * 3;
                        for (int c = 0; c < 3; c++) sum += Math.Abs(image.Data[i + c] - image.Data[j + c]);
                        n += 3;
                    }
                if (sum / n < best.Residual) best = (dx, dy, sum / n);
            }
        return best;
    }
}
