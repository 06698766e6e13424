namespace Folio.Studio.Tests;

using System.IO.Compression;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Folio.Vision;
using PuppeteerSharp;

/// <summary>
/// The studio in a real browser (the system's chromium-headless-shell), as a publisher uses it: opened
/// from the printed address on a new folder, a page picture added, a picture and a show/hide button
/// placed on it, a fault shown on the item it names, published; the folder's service then names the page
/// from a photograph of it, the bundle it serves holds the button aimed at the picture, and the program
/// itself (<c>folio run --server</c> on the folder's service, a window under the virtual display)
/// recognises the page, where the button's tap shows the picture, hidden until then. Then the trial, the
/// 3D preview and the figures. Screenshots of the views are written to docs/screenshots (studio-*.png)
/// when FOLIO_STUDIO_SCREENSHOTS names that folder.
/// </summary>
public sealed class StudioBrowserTests : IAsyncLifetime
{
    private const string Browser = "/usr/bin/chromium-headless-shell";
    private readonly StudioFixture _studio = new();
    private IBrowser? _browser;

    public async Task InitializeAsync()
    {
        await _studio.InitializeAsync();
        var args = new List<string> { "--hide-scrollbars", "--no-first-run", "--disable-extensions", "--disable-background-networking" };
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        _browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Browser,
            Browser = SupportedBrowser.Chromium,
            HeadlessMode = HeadlessMode.Shell,
            Args = args.ToArray(),
            DefaultViewport = new ViewPortOptions { Width = 1280, Height = 860 },
            Timeout = 30_000,
            ProtocolTimeout = 60_000,
        });
    }

    public async Task DisposeAsync()
    {
        if (_browser is not null) await _browser.CloseAsync();
        await _studio.DisposeAsync();
    }

    [Fact]
    public async Task Publisher_AddsPagePlacesPictureAndButton_Publishes_AndServiceNamesThePage()
    {
        var work = Path.Combine(_studio.Folder, "..", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var pagePicture = Path.Combine(work, "autumn.jpg");
        File.WriteAllBytes(pagePicture, PageGenerator.DrawJpeg(77, "Autumn issue"));
        var placed = Path.Combine(work, "leaf.png");
        using (var solid = Solid(320, 240, PlacedColour)) File.WriteAllBytes(placed, FrameEncoding.ToPng(solid));

        var page = await _browser!.NewPageAsync();
        var errors = new List<string>();
        // the browser logs the refused publish below (422) as a failed load; any other error fails the test
        page.Console += (_, e) => { if (e.Message.Type == ConsoleType.Error && !e.Message.Text.Contains("status of 422", StringComparison.Ordinal)) errors.Add(e.Message.Text); };
        await page.GoToAsync(_studio.Studio.OpenUrl.ToString());
        await page.WaitForSelectorAsync("body[data-ready] [data-page=sample]");

        await page.TypeAsync("input[name=id]", "autumn");
        await page.TypeAsync("input[name=name]", "Autumn issue");
        var drop = await page.QuerySelectorAsync("#page-drop input[type=file]");
        await ((IElementHandle)drop).UploadFileAsync(pagePicture);
        await WaitFor(page, "[data-page=autumn] img");
        await page.WaitForFunctionAsync("() => [...document.querySelectorAll('.page-card img')].every(i => i.complete)");
        await Shot(page, "studio-pages.png");

        await page.GoToAsync(new Uri(_studio.Studio.BaseUrl, "#/page/autumn").ToString());
        await page.WaitForSelectorAsync("body[data-ready] #canvas");
        var pictureInput = await page.QuerySelectorAsync("input[data-file-for=picture]");
        await pictureInput.UploadFileAsync(placed);
        await WaitFor(page, "[data-item=Picture]");
        await DragBy(page, "[data-item=Picture]", 60, -120);
        await page.ClickAsync("[data-item=Picture]");
        await page.ClickAsync("button[data-add=toggle]");
        await WaitFor(page, "[data-item=Show]");
        // a 360 entrance around a clip ffmpeg makes now
        var clip = Path.Combine(work, "square.mp4");
        using (var ffmpeg = System.Diagnostics.Process.Start("ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x3050C0:size=256x128:rate=10",
                   "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", clip])!)
        {
            await ffmpeg.WaitForExitAsync();
            Assert.Equal(0, ffmpeg.ExitCode);
        }
        var entranceInput = await page.QuerySelectorAsync("input[data-file-for=entrance]");
        await entranceInput.UploadFileAsync(clip);
        await WaitFor(page, "[data-item='Enter 360']");
        await DragBy(page, "[data-item='Enter 360']", 150, 330);

        // a countdown whose date does not parse: the check's fault is shown on it, and nothing is published
        await page.ClickAsync("button[data-add=countdown]");
        await WaitFor(page, "[data-item=Countdown]");
        await page.EvaluateExpressionAsync("""
            (() => { const t = document.querySelector('[data-setting="CountdownZOLT.countdownDate"]');
                     t.value = '{"_dateTime": "the first frost"}'; t.dispatchEvent(new Event('change')); })()
            """);
        await page.ClickAsync("#publish");
        await WaitFor(page, ".item.fault[data-item=Countdown]", 120_000);
        Assert.False(File.Exists(_studio.Studio.Folder.ServedBundleOf("autumn")));
        await Shot(page, "studio-fault.png");
        await page.ClickAsync("[data-item=Countdown]");
        await page.EvaluateExpressionAsync("[...document.querySelectorAll('#panel button')].find(b => b.textContent === 'Remove item').click()");

        await page.ClickAsync("#publish");
        await WaitFor(page, "body[data-published=autumn]", 120_000);
        await page.ClickAsync("[data-item=Show]");
        await Shot(page, "studio-content.png");
        Assert.Empty(errors);

        // the service, which the app asks, names the page from a photograph of it
        var db = PageDatabase.Load(_studio.Studio.Folder.PublishedPagesFile);
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db, 0, gapMetres: 1.5), CameraIntrinsics.Default);
        using var frame = desk.Render(desk.PoseLookingAt("autumn", desk.DistanceForFraction("autumn", 0.7), 15, 0), DeskLighting.Default);
        using var service = new HttpClient { BaseAddress = _studio.Studio.ServiceUrl };
        using var answer = await service.PostAsync("api/recognize", StudioFixture.Body(FrameEncoding.ToJpeg(frame), "image/jpeg"));
        var match = (await answer.Content.ReadFromJsonAsync<JsonObject>())!["match"]!;
        Assert.Equal("autumn", (string?)match["id"]);

        // its bundle: the button shows the picture, which starts hidden, and the picture file is in it
        var bundle = await service.GetByteArrayAsync(new Uri((string)match["metadata"]!).PathAndQuery);
        using var zip = new ZipArchive(new MemoryStream(bundle));
        Assert.NotNull(zip.GetEntry("media/leaf.png"));
        Assert.NotNull(zip.GetEntry("media/square.mp4"));
        Assert.NotNull(zip.GetEntry("sphere.gltf"));
        using var reader = new StreamReader(zip.GetEntry("manifest.json")!.Open());
        var items = JsonNode.Parse(await reader.ReadToEndAsync())!["assets"]!["Content"]!["children"]![0]!["children"]!.AsArray();
        var button = items.Single(i => (string?)i!["name"] == "Show")!;
        var control = button["components"]!.AsArray().Single(c => (string?)c!["type"] == "ButtonControlQARN")!;
        Assert.Equal("Content/OnPage/Picture", (string?)control["settings"]!["target"]!["ref"]);
        var picture = items.Single(i => (string?)i!["name"] == "Picture")!;
        Assert.Contains(picture["components"]!.AsArray(), c => (string?)c!["type"] == "ButtonFunctionsQARN" && (bool)c["settings"]!["hideOnStart"]!);

        // the app on the folder's service recognises the page; its button shows the hidden picture
        AppShowsPictureOnTap(work);

        // the trial before print, the 3D preview and the figures, with the scan above counted
        await page.GoToAsync(new Uri(_studio.Studio.BaseUrl, "#/trial/autumn").ToString());
        await WaitFor(page, "body[data-ready] #run-trial");
        await page.ClickAsync("#run-trial");
        await WaitFor(page, "body[data-trial=autumn] .verdict", 180_000);
        var summary = await page.EvaluateExpressionAsync<string>("document.querySelector('.verdict .summary').textContent");
        Assert.StartsWith("found ", summary, StringComparison.Ordinal);
        await Shot(page, "studio-trial.png");

        await page.GoToAsync(new Uri(_studio.Studio.BaseUrl, "#/preview/autumn").ToString());
        await WaitFor(page, "body[data-ready] #preview");
        await page.ClickAsync("#show-hidden");
        await Task.Delay(1000); // textures load after the first drawing; the screenshot is for people
        await Shot(page, "studio-preview.png");

        await page.GoToAsync(new Uri(_studio.Studio.BaseUrl, "#/figures").ToString());
        await WaitFor(page, "body[data-ready] svg.chart");
        Assert.Contains("Autumn issue", await page.EvaluateExpressionAsync<string>("document.getElementById('view').textContent"), StringComparison.Ordinal);
        await Shot(page, "studio-figures.png");
        Assert.Empty(errors);
        // kept when the test fails, for the screenshots the messages name
        Directory.Delete(work, recursive: true);
    }

    /// <summary>The placed picture's one colour (red, green, blue), unlike anything on a generated page.</summary>
    private static readonly (byte R, byte G, byte B) PlacedColour = (255, 0, 170);

    private static CameraFrame Solid(int width, int height, (byte R, byte G, byte B) colour)
    {
        var bgr = new byte[width * height * 3];
        for (var i = 0; i < bgr.Length; i += 3) (bgr[i], bgr[i + 1], bgr[i + 2]) = (colour.B, colour.G, colour.R);
        return new CameraFrame(width, height, bgr, 0);
    }

    // the phone over the page in the real program (a window under the virtual display), a screenshot
    // before and after the button's tap: the picture, hidden at first, covers part of the screen after
    private void AppShowsPictureOnTap(string work)
    {
        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 30 },
            new { @do = "phone-to-page", page = "autumn", distance = 0.32 },
            new { @do = "expect-label", @object = "HUD/Debug Panel/Debug Text 1", text = "Download complete", within = 60 },
            new { @do = "expect-tracked", page = "autumn", within = 60, content = true },
            new { @do = "wait", seconds = 1 },
            new { @do = "screenshot", name = "before.png" },
            new { @do = "tap", @object = "Show" },
            new { @do = "wait", seconds = 3 },
            new { @do = "screenshot", name = "after.png" },
        ];
        var scenario = Path.Combine(work, "autumn.scenario.json");
        File.WriteAllText(scenario, System.Text.Json.JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));
        var shots = Path.Combine(work, "shots");
        var (exit, stdout, stderr) = Folio.Testing.ProgramProcess.Run(Path.Combine(AppContext.BaseDirectory, "folio.dll"), TimeSpan.FromMinutes(3), ["run", "--server", _studio.Studio.ServiceUrl.ToString(),
            "--pages", _studio.Studio.Folder.PublishedPagesFile, "--scenario", scenario, "--screenshots", shots]);
        Assert.True(exit == 0, $"exit {exit}:\n{Folio.Testing.ProgramProcess.Tail(stderr)}\n{Folio.Testing.ProgramProcess.Tail(stdout)}");
        double Share(string name)
        {
            using var frame = FrameDecoding.Decode(File.ReadAllBytes(Path.Combine(shots, name)));
            var n = 0;
            var pixels = frame.Pixels;
            for (var i = 0; i < pixels.Length; i += 3)
                if (pixels[i + 2] > 235 && pixels[i + 1] < 30 && pixels[i] is > 145 and < 195) n++;
            return n / (double)(frame.Width * frame.Height);
        }
        var (before, after) = (Share("before.png"), Share("after.png"));
        Assert.True(before < 0.005, $"the picture shows before the tap: {before:P2} of the screen (see {shots})");
        Assert.True(after > before + 0.015, $"the tap did not show the picture: {before:P2} before, {after:P2} after (see {shots})");
        if (Environment.GetEnvironmentVariable("FOLIO_STUDIO_SCREENSHOTS") is { Length: > 0 } folder)
            File.Copy(Path.Combine(shots, "after.png"), Path.Combine(folder, "studio-app.png"), overwrite: true);
    }

    // the studio's status line says why an awaited step did not come
    private static async Task WaitFor(IPage page, string selector, int timeout = 30_000)
    {
        try
        {
            await page.WaitForSelectorAsync(selector, new WaitForSelectorOptions { Timeout = timeout });
        }
        catch (WaitTaskTimeoutException e)
        {
            var status = await page.EvaluateExpressionAsync<string>("document.getElementById('status').textContent");
            throw new InvalidOperationException($"'{selector}' did not appear; the studio says: {status}", e);
        }
    }

    private static async Task DragBy(IPage page, string selector, int dx, int dy)
    {
        var box = await (await page.QuerySelectorAsync(selector)).BoundingBoxAsync();
        var (x, y) = (box.X + box.Width / 2, box.Y + box.Height / 2);
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x + dx / 2m, y + dy / 2m);
        await page.Mouse.MoveAsync(x + dx, y + dy);
        await page.Mouse.UpAsync();
    }

    private static async Task Shot(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("FOLIO_STUDIO_SCREENSHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        await page.ScreenshotAsync(Path.Combine(folder, name));
    }
}
