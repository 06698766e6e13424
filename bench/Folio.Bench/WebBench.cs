namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.App.Host;
using Folio.Components.Shell;
using Folio.Engine;
using Folio.Platform.AR;
using Folio.Platform.Web;

/// <summary>
/// The in-app web view in the real app, timed: the scan scene in the window (on the virtual display the
/// launcher gives it), the phone over bare desk, the scene's in-app web view opening the sample market page
/// that the embedded content server serves, on the system's headless browser.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>web.open_warm</c>, <c>web.open_cold</c>: <see cref="InAppWebViewZOLT.OpenURL"/> to the end of the
/// first frame that draws the page's own picture (its green header) in the web view's frame, with the browser already running
/// (median of 10) and with no browser running (median of 3; the browser is closed before each).</item>
/// <item><c>web.tap_to_frame</c>: a tap on a stall of the page (which marks it yellow, or unmarks it) to the
/// end of the first frame that draws the stall in its new colour (median of 20).</item>
/// <item><c>web.scroll_fps</c>: new page pictures drawn per second while the wheel scrolls the page down and
/// up, fed at 60 frames a second as a hand on a wheel would.</item>
/// <item><c>web.frame_ratio</c>: the app's median frame time (frames as fast as they go) with the page open
/// and still, against the same scene without a web view, in eight alternating rounds of 1 s, with the web
/// loading animation hidden.</item>
/// <item><c>web.runaway_page_peak_mb</c>: the most resident memory a page renderer reaches while a page that
/// allocates without end (array buffers, which the JavaScript heap limit does not cover) is open for 20 s;
/// <c>web.runaway_page_noticed_ms</c>: from that renderer's end (its process gone, as sampled every 10 ms)
/// to the reader being told (the web view's page-stopped event on the main thread, when the notice
/// shows).</item>
/// </list>
/// Frames run on the wall clock, as in the app. The figures share the machine with whatever else runs on it.
/// </remarks>
public sealed class WebBench : IBench
{
    private const string Page = "http://127.0.0.1:8765/web/market.html";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>A stall on the page as first laid out (frame pixels, the web view's frame at the top left):
    /// right of its heading, where only its background shows.</summary>
    private static readonly Vector2 Stall = new(460, 760);

    public string Name => "web";

    public string Summary => "the in-app web view: cold and warm opens, and a page that allocates without end";

    public int Run(System.CommandLine.ParseResult parse)
    {
        using var host = AppHost.Open(headless: false);
        var world = host.World;
        world.Log.WriteToConsole = false;
        world.Scenes.Load(1);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        void Frame()
        {
            var now = clock.Elapsed;
            host.Step((float)Math.Min(0.1, (now - last).TotalSeconds));
            last = now;
        }
        for (int i = 0; i < 10; i++) Frame();
        world.Find<VirtualPhone>()?.MoveAway(); // bare desk: no page content under the taps
        for (int i = 0; i < 30; i++) Frame();
        var web = world.Find<InAppWebViewZOLT>();
        if (web is null)
        {
            Console.Error.WriteLine("web: the scan scene has no in-app web view");
            return 1;
        }
        int failures = 0;

        // cold first: no browser has run in this process yet
        var cold = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            WebBrowser.Shutdown();
            if (Open(web, Frame, clock) is { } ms) cold.Add(ms);
            else failures++;
            Close(world, web, Frame);
        }
        var warm = new List<double>();
        for (int run = 0; run <= 10; run++)
        {
            var ms = Open(web, Frame, clock);
            if (ms is null) failures++;
            else if (run > 0) warm.Add(ms.Value); // the first open after a cold one warms the page cache too
            Close(world, web, Frame);
        }
        Report.Figure("web.open_warm", Report.Median(warm), "ms", "at most 400 ms");
        Report.Figure("web.open_cold", Report.Median(cold), "ms", "at most 1500 ms");

        if (Open(web, Frame, clock) is null)
        {
            Console.Error.WriteLine("web: the page did not open for the tap, scroll and frame rounds");
            return 1;
        }
        var view = web.CurrentWebView!;
        var taps = Taps(world, view, Frame, clock, ref failures);
        Report.Figure("web.tap_to_frame", Report.Median(taps), "ms", "at most 100 ms");
        Report.Figure("web.tap_to_frame slowest", taps.Count > 0 ? taps.Max() : double.NaN, "ms");

        Report.Figure("web.scroll_fps", Scroll(world, view, Frame), "frames/s", "at least 30");

        var (with, without) = FrameTimes(world, web, Frame, clock, ref failures);
        Report.Figure("web.frame_ratio", with / without, "x", "at most 1.2");
        Report.Figure("web.frame_time_with_page", with, "ms");
        Report.Figure("web.frame_time_without", without, "ms");
        var (peak, noticed) = Runaway(world, web, Frame, clock, ref failures);
        Report.Figure("web.runaway_page_peak_mb", peak, "MB", "at most 1024");
        Report.Figure("web.runaway_page_noticed_ms", noticed, "ms", "at most 2000");
        Report.Figure("web runs that failed", failures, "runs");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Opens the page and runs frames until one has drawn its picture; the milliseconds, or none.</summary>
    private static double? Open(InAppWebViewZOLT web, Action frame, Stopwatch clock)
    {
        var start = clock.Elapsed;
        web.OpenURL(Page);
        var view = web.CurrentWebView;
        if (view is null) return null;
        if (!FramesUntil(frame, () => view.IsDrawn && view.HasPagePicture && ShowsHeader(view), Limit))
        {
            Console.Error.WriteLine($"web: the page {Page} was not drawn within {Limit.TotalSeconds:0} s");
            return null;
        }
        return (clock.Elapsed - start).TotalMilliseconds;
    }

    /// <summary>True when the drawn picture shows the market page's green header (#1E8C5A), not a blank page.</summary>
    private static bool ShowsHeader(WebView view)
    {
        if (view.Picture.Width < 300 || view.Picture.Height < 60) return false;
        var c = view.Picture.GetPixel(270, 40);
        return Math.Abs(c.R - 0x1E / 255f) < 0.06f && Math.Abs(c.G - 0x8C / 255f) < 0.06f && Math.Abs(c.B - 0x5A / 255f) < 0.06f;
    }

    private static void Close(World world, InAppWebViewZOLT web, Action frame)
    {
        if (web.CurrentWebView is { } view) world.Destroy(view);
        for (int i = 0; i < 5; i++) frame();
    }

    /// <summary>Taps the stall 21 times (marking and unmarking it); the first tap's time is left out.</summary>
    private static List<double> Taps(World world, WebView view, Action frame, Stopwatch clock, ref int failures)
    {
        var input = world.Input;
        var times = new List<double>();
        var at = new Vector2(view.Frame.X, view.Frame.Y) + Stall;
        var before = view.Picture.GetPixel((int)Stall.X, (int)Stall.Y);
        if (before.R < 0.95f || before.G < 0.95f || before.B < 0.95f)
            Console.Error.WriteLine($"web: the stall's place on the page is not plain white ({before}); the page's layout moved");
        for (int tap = 0; tap <= 20; tap++)
        {
            bool marked = tap % 2 == 0; // what this tap turns the stall into
            for (int i = 0; i < 10; i++) frame();
            var start = clock.Elapsed;
            input.SetPointer(at, true);
            frame();
            input.SetPointer(at, false);
            if (!FramesUntil(frame, () => IsMarked(view) == marked, TimeSpan.FromSeconds(5)))
            {
                failures++;
                Console.Error.WriteLine($"web: tap {tap} did not {(marked ? "mark" : "unmark")} the stall within 5 s");
                continue;
            }
            if (tap > 0) times.Add((clock.Elapsed - start).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>True when the drawn picture shows the stall marked (#FFE9A8), false when white.</summary>
    private static bool IsMarked(WebView view)
    {
        var c = view.Picture.GetPixel((int)Stall.X, (int)Stall.Y);
        return c.B < 0.8f && c.R > 0.9f;
    }

    /// <summary>Scrolls down for 2 s and back up for 2 s at 60 frames a second; new pictures drawn a second.</summary>
    private static double Scroll(World world, WebView view, Action frame)
    {
        var input = WebViewInput.Of(world);
        world.Input.SetPointer(view.Frame.Centre, false);
        var clock = Stopwatch.StartNew();
        long first = view.PicturesReceived;
        var tick = TimeSpan.FromSeconds(1 / 60.0);
        for (int i = 0; i < 240; i++)
        {
            input.AddWheel(0, i < 120 ? 12 : -12);
            frame();
            var next = tick * (i + 1);
            if (clock.Elapsed < next) Thread.Sleep(next - clock.Elapsed);
        }
        return (view.PicturesReceived - first) / clock.Elapsed.TotalSeconds;
    }

    private const int FrameRounds = 8;
    private static readonly TimeSpan FrameRound = TimeSpan.FromSeconds(1);

    /// <summary>Median frame times in ms, with the page open and still and without a web view, over eight
    /// alternating rounds of 1 s each, so that a change in the machine's load falls on both alike. The web
    /// loading animation that an open and a close start is hidden at once (the HUD's own operation), so
    /// each round measures the steady state.</summary>
    private static (double With, double Without) FrameTimes(World world, InAppWebViewZOLT web, Action frame, Stopwatch clock, ref int failures)
    {
        var hud = world.Find<CanvasManagerQARN>();
        var with = new List<double>();
        var without = new List<double>();
        long still = 0;
        for (int round = 0; round < FrameRounds; round++)
        {
            if (web.CurrentWebView is null && Open(web, frame, clock) is null) { failures++; continue; }
            hud?.HideWebLoadingAnimationImmediately();
            Settle(frame);
            long pictures = web.CurrentWebView!.PicturesReceived;
            with.AddRange(Times(frame, clock));
            still += web.CurrentWebView!.PicturesReceived - pictures;
            Close(world, web, frame);
            hud?.HideWebLoadingAnimationImmediately();
            Settle(frame);
            without.AddRange(Times(frame, clock));
        }
        Report.Figure("web.pictures_while_still", still / (FrameRounds * FrameRound.TotalSeconds), "frames/s");
        return (Report.Median(with), Report.Median(without));
    }

    /// <summary>A moment for the page's last picture and the scene to settle.</summary>
    private static void Settle(Action frame)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(0.3)) frame();
    }

    private static List<double> Times(Action frame, Stopwatch clock)
    {
        var times = new List<double>();
        var end = clock.Elapsed + FrameRound;
        while (clock.Elapsed < end)
        {
            var start = clock.Elapsed;
            frame();
            times.Add((clock.Elapsed - start).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds after one (true) or the limit passes (false).</summary>
    private static bool FramesUntil(Action frame, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            frame();
            if (done()) return true;
        }
        while (clock.Elapsed < limit);
        return false;
    }

    /// <summary>A served page that keeps allocating for 20 s: the renderers' peak resident memory (MB) and the
    /// time from its renderer's end to the page-stopped event (ms).</summary>
    private static (double PeakMb, double NoticedMs) Runaway(World world, InAppWebViewZOLT web, Action frame, Stopwatch clock, ref int failures)
    {
        Close(world, web, frame);
        var folder = Path.Combine(Path.GetTempPath(), "folio-bench-runaway-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "runaway.html"),
            "<!doctype html><html><body style=\"margin:0;background:#1E50C8\"><script>const keep = [];" +
            "(function more() { for (let n = 0; n < 8; n++) keep.push(new Uint8Array(16 * 1024 * 1024).fill(1)); setTimeout(more, 0); })();</script></body></html>");
        var server = Folio.Server.ServerHost.StartAsync(new Folio.Server.ServerOptions { ContentFolder = folder, Port = 0 }).GetAwaiter().GetResult();
        try
        {
            WebBrowser.ResetRendererPeak();
            long peak = 0;
            double? ended = null, told = null;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(() =>
            {
                int? biggest = null;
                while (!stop.IsCancellationRequested)
                {
                    var renderers = WebBrowser.Renderers();
                    foreach (var (pid, bytes) in renderers)
                    {
                        peak = Math.Max(peak, bytes);
                        if (bytes > 200L << 20) biggest = pid;
                    }
                    if (biggest is { } b && ended is null && renderers.All(r => r.Pid != b)) ended = clock.Elapsed.TotalMilliseconds;
                    Thread.Sleep(10);
                }
            });
            web.OpenURL(server.UrlOf("runaway.html").ToString());
            var view = web.CurrentWebView;
            if (view is not null) view.PageStopped += _ => told ??= clock.Elapsed.TotalMilliseconds;
            var end = clock.Elapsed + TimeSpan.FromSeconds(20);
            while (clock.Elapsed < end) frame();
            stop.Cancel();
            sampler.Wait();
            Close(world, web, frame);
            double peakMb = Math.Max(peak, WebBrowser.RendererPeakBytes) / (1024.0 * 1024.0);
            if (told is null || ended is null)
            {
                failures++;
                Console.Error.WriteLine($"web: the runaway page's end was {(ended is null ? "not seen" : "seen")} and {(told is null ? "not told" : "told")} within 20 s");
                return (peakMb, double.NaN);
            }
            return (peakMb, Math.Max(0, told.Value - ended.Value));
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }
}
