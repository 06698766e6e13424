namespace Folio.App.Tests.Host;

using System.Text.Json;
using StbImageSharp;

/// <summary>
/// The app shell in the real window, on the simulated desk with the embedded content server: the phone on
/// the "market-web" page, a tap on its 3D button opens the in-app web view over the page (the served page's
/// own pixels in the frame, the toolbar in the strip below); a tap on a link navigates, back and forward go
/// through the history, done closes it; the menu and the instructions open and close; a screenshot flashes
/// white and saves a PNG in the pictures folder (pointed at a folder of the test's own).
/// </summary>
public sealed class ShellEndToEndTests : IDisposable
{
    // the served pages' header colours (content/web/*.html) and the menu panel's (content/scenes/scan.json)
    private static readonly (int R, int G, int B) MarketGreen = (0x1E, 0x8C, 0x5A), StallsBlue = (0x2F, 0x6F, 0xD0), MenuPanel = (0x14, 0x1A, 0x26);

    private readonly ScreenshotFolder _shots = new("folio-shell-e2e");

    public void Dispose() => _shots.Dispose();

    [Fact]
    public void Shell_WebViewMenusAndScreenshot_WorkInTheWindow()
    {
        // 540 x 960, portrait: the toolbar's back, forward and done buttons' centres
        float[] back = [37.8f, 931.2f], forward = [102.6f, 931.2f], done = [475.2f, 936f];
        object[] steps =
        [
            new { @do = "permission", name = "android.permission.WRITE_EXTERNAL_STORAGE", answer = "grant" },
            new { @do = "phone-away" }, // the scene opens over the pages: start on bare desk
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "market-web", distance = 0.3 },
            new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 },
            new { @do = "expect-tracked", page = "market-web", within = 30, content = true },
            new { @do = "tap", @object = "Web Button" },
            new { @do = "expect-log", text = "/web/market.html finished (200)", match = "contains", within = 30 },
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "web.png" },
            new { @do = "tap", at = new[] { 270, 228 } }, // the page's "See every stall" link
            new { @do = "expect-log", text = "/web/stalls.html finished (200)", match = "contains", within = 10 },
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "stalls.png" },
            new { @do = "tap", at = back },
            new { @do = "expect-log", text = "/web/market.html finished (200)", match = "contains", within = 10 },
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "back.png" },
            new { @do = "tap", at = forward },
            new { @do = "expect-log", text = "/web/stalls.html finished (200)", match = "contains", within = 10 },
            new { @do = "tap", at = done },
            new { @do = "expect-log", text = "Web view: closed", within = 5 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "screenshot", name = "closed.png" },
            new { @do = "tap", ui = "HUD/Menu Button" },
            new { @do = "expect-log", text = "Open Menu", within = 2 },
            new { @do = "screenshot", name = "menu.png" },
            new { @do = "tap", ui = "HUD/Menu/Instructions Item" },
            new { @do = "wait", frames = 2 },
            new { @do = "screenshot", name = "instructions.png" },
            new { @do = "tap", ui = "HUD/Instructions/Close" },
            new { @do = "tap", ui = "HUD/Menu/Close Item" },
            new { @do = "wait", frames = 2 },
            new { @do = "screenshot", name = "menus-closed.png" },
            new { @do = "tap", ui = "HUD/Screenshot Button" },
            new { @do = "expect-log", text = "Screenshot saved to", match = "contains", within = 10 },
            new { @do = "wait", seconds = 0.27 }, // the flash: from 0.2 s to 0.35 s after the picture was saved
            new { @do = "screenshot", name = "flash.png" },
        ];
        var scenario = Path.Combine(_shots.Path, "shell.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));
        var pictures = Path.Combine(_shots.Path, "pictures");

        var (exit, stdout, stderr) = AppProcess.Run(new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures },
            "run", "--scenario", scenario, "--screenshots", _shots.Path);
        var output = stdout.Split('\n', StringSplitOptions.TrimEntries);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", output.TakeLast(30))}");

        // the web view: the page's own header in the frame, the toolbar strip below it
        var web = Shot("web.png");
        Assert.True(Near(web, 270, 40, MarketGreen), $"the market page's header is not in the frame: {At(web, 270, 40)} (see {_shots.Path})");
        Assert.True(Near(web, 400, 945, (0xF4, 0xF6, 0xFA)), $"the toolbar strip is not below the frame: {At(web, 400, 945)}");
        Assert.True(Near(Shot("stalls.png"), 270, 40, StallsBlue), "the link did not lead to the stalls page");
        Assert.True(Near(Shot("back.png"), 270, 40, MarketGreen), "back did not return to the market page");
        var closed = Shot("closed.png");
        Assert.False(Near(closed, 270, 40, MarketGreen) || Near(closed, 270, 40, StallsBlue), "the web page still shows after done");

        // the menu panel (top right, left of the buttons) and the instructions panel (the middle)
        // the menu panel is 93 % opaque: what lies under it (no developer panel now, the desk) shifts it a little
        Assert.True(Near(Shot("menu.png"), 179, 100, MenuPanel, tolerance: 22), $"the menu did not open: {At(Shot("menu.png"), 179, 100)}");
        Assert.True(Near(Shot("instructions.png"), 50, 700, MenuPanel), "the instructions did not open");
        var menusClosed = Shot("menus-closed.png");
        Assert.False(Near(menusClosed, 179, 100, MenuPanel) || Near(menusClosed, 50, 700, MenuPanel), "the menu or the instructions did not close");

        // the flash, and the PNG in the pictures folder
        var flash = Shot("flash.png");
        // the web loading animation (5 s after done) stays above the flash in the middle: look beside it
        Assert.True(Near(flash, 100, 200, (255, 255, 255)) && Near(flash, 440, 800, (255, 255, 255)), $"no white flash: {At(flash, 100, 200)}");
        var saved = Directory.GetFiles(Path.Combine(pictures, "Folio"), "*.png");
        Assert.Single(saved);
        using (var file = File.OpenRead(saved[0]))
        {
            var picture = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
            Assert.Equal((540, 960), (picture.Width, picture.Height));
        }
        _shots.Passed = true;
    }

    // the storage question answered by a tap, then two screenshots 0.1 s apart: each saved picture is the
    // scene, neither the question nor the first one's flash
    [Fact]
    public void Screenshots_ShowTheScene_NotTheQuestionNorTheFlash()
    {
        var (_, _, _, choices) = Folio.Platform.Device.DeviceDialogPanel.Layout(540, 960, 2);
        var allow = choices[0].Centre;
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "wait", seconds = 1 },
            new { @do = "tap", ui = "HUD/Screenshot Button" },
            new { @do = "expect-log", text = "Dialog: Allow Folio to save pictures?", within = 5 },
            new { @do = "wait", seconds = 0.5 },
            new { @do = "tap", at = new[] { allow.X, allow.Y } },
            new { @do = "expect-log", text = "Screenshot saved to", match = "contains", within = 10 },
            new { @do = "wait", seconds = 1 },
            new { @do = "tap", ui = "HUD/Screenshot Button" },
            new { @do = "wait", seconds = 0.1 },
            new { @do = "tap", ui = "HUD/Screenshot Button" },
            new { @do = "wait", seconds = 3 },
        ];
        var scenario = Path.Combine(_shots.Path, "screenshots.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));
        var pictures = Path.Combine(_shots.Path, "pictures");

        var (exit, stdout, stderr) = AppProcess.Run(new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures }, "run", "--scenario", scenario);
        Assert.True(exit == 0, $"exit {exit}:\n{string.Join("\n", stderr.Split('\n').Where(e => !e.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15))}\n{string.Join("\n", stdout.Split('\n').TakeLast(30))}");

        var saved = Directory.GetFiles(Path.Combine(pictures, "Folio"), "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, saved.Length);
        foreach (var path in saved)
        {
            using var file = File.OpenRead(path);
            var picture = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
            int white = 0;
            for (int i = 0; i < picture.Data.Length; i += 3)
                if (picture.Data[i] > 240 && picture.Data[i + 1] > 240 && picture.Data[i + 2] > 240) white++;
            Assert.True(white < picture.Width * picture.Height / 4, $"{Path.GetFileName(path)} is mostly white (the flash): {white} of {picture.Width * picture.Height} pixels");
            // the question's card sits in the middle of the screen: its pale grey is not in the picture
            Assert.False(Near(picture, (int)allow.X, (int)allow.Y - 120, (0xF7, 0xF7, 0xFA)), $"{Path.GetFileName(path)} shows the storage question");
        }
        _shots.Passed = true;
    }

    private ImageResult Shot(string name) => _shots.Shot(name);

    private static string At(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return $"({image.Data[i]}, {image.Data[i + 1]}, {image.Data[i + 2]})";
    }

    /// <summary>True when a 5x5 patch around (x, y) is all the colour (JPEG frames of the page blur edges a little).</summary>
    private static bool Near(ImageResult image, int x, int y, (int R, int G, int B) colour, int tolerance = 10)
    {
        for (int py = y - 2; py <= y + 2; py++)
            for (int px = x - 2; px <= x + 2; px++)
            {
                int i = (py * image.Width + px) * 3;
                var d = image.Data;
                if (Math.Abs(d[i] - colour.R) > tolerance || Math.Abs(d[i + 1] - colour.G) > tolerance || Math.Abs(d[i + 2] - colour.B) > tolerance) return false;
            }
        return true;
    }
}
