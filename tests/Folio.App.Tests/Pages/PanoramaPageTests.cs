namespace Folio.App.Tests.Pages;

using System.Text.Json;
using StbImageSharp;

/// <summary>
/// The 360-degree panorama of the "panorama-square" page in the real app, window and all: the phone goes
/// to the page, the entrance is tapped and the panorama's compass-rose video fills the screen. Held
/// upright facing north the centre of the view is the red north band; turned 90 degrees to the east it is
/// the cyan east band. The stereo button splits the screen into two side-by-side views, each with the
/// letter at its own centre. Looking down, the exit is tapped and the page returns, its card and content
/// tracked on the page again.
/// </summary>
public sealed class PanoramaPageTests : IDisposable
{
    private static readonly (int R, int G, int B) North = (0xE0, 0x3C, 0x31), East = (0x00, 0xA0, 0xC8), Card = (0x27, 0xAE, 0x60), Entrance = (0xF2, 0xC1, 0x4E);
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

        // the panorama fills the portrait screen, and the band at its centre follows the phone's heading
        var north = Shot("north.png");
        Assert.Equal((540, 960), (north.Width, north.Height));
        Assert.True(Share(north, 270, 480, 30, North) > 0.95, $"the centre of the view facing north is not the north band (see {_shots.Path})");
        var east = Shot("east.png");
        Assert.True(Share(east, 270, 480, 30, East) > 0.95, $"the centre of the view facing east is not the east band (see {_shots.Path})");
        Assert.True(Share(east, 270, 480, 30, North) < 0.01, $"the view did not turn (see {_shots.Path})");

        // stereo: the screen turns to landscape, and each half is a view of its own, the letter at its centre
        var stereo = Shot("stereo.png");
        Assert.Equal((960, 540), (stereo.Width, stereo.Height));
        // looked for within 120 px of each half's centre: the HUD's white buttons sit at the right edge
        var left = WhiteCentre(stereo, 240 - 120, 240 + 120);
        var right = WhiteCentre(stereo, 720 - 120, 720 + 120);
        Assert.True(Math.Abs(left.X - 240) < 40 && Math.Abs(right.X - 720) < 40, $"the letter is at x {left.X:0} and {right.X:0} of the two halves (see {_shots.Path})");
        Assert.True(Math.Abs(left.Y - right.Y) < 10, $"the two views are not level: {left.Y:0} and {right.Y:0} (see {_shots.Path})");
        // below the HUD, which each eye shows at half size in its middle (rows 135 to 405)
        Assert.True(Share(stereo, 240, 450, 20, East) > 0.9 && Share(stereo, 720, 450, 20, East) > 0.9, $"the halves do not show the east band (see {_shots.Path})");

        // out again: the page's card around the centre of the screen with the entrance on it, and no
        // panorama colours anywhere
        var back = Shot("back.png");
        Assert.True(Share(back, back.Width / 2, back.Height / 2, 150, Card) > 0.5, $"the page's card is not back at the centre (see {_shots.Path})");
        Assert.True(Share(back, back.Width / 2, back.Height / 2, 150, Entrance) > 0.03, $"the entrance is not back on the card (see {_shots.Path})");
        Assert.True(Share(back, back.Width / 2, back.Height / 2, back.Height / 2 - 1, East) < 0.001, $"the panorama still shows (see {_shots.Path})");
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
        Assert.True(Share(vr, 135, 480, 20, North) > 0.9 && Share(vr, 405, 480, 20, North) > 0.9, $"the VR eyes do not face the north band (see {_shots.Path})");
        // back to scanning: the other page's content on the screen, no panorama colours
        var scanning = Shot("scanning.png");
        Assert.True(Share(scanning, scanning.Width / 2, scanning.Height / 2, scanning.Height / 2 - 1, North) < 0.001, $"the panorama still shows (see {_shots.Path})");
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

    /// <summary>The centre of the white (letter) pixels between columns <paramref name="x0"/> and <paramref name="x1"/>,
    /// below the status panel and above the buttons.</summary>
    private static (double X, double Y) WhiteCentre(ImageResult image, int x0, int x1)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = image.Height / 5; y < image.Height * 4 / 5; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (Math.Min(image.Data[i], Math.Min(image.Data[i + 1], image.Data[i + 2])) < 235) continue;
                sx += x; sy += y; n++;
            }
        Assert.True(n > 200, $"no letter between x {x0} and {x1}");
        return (sx / n, sy / n);
    }
}
