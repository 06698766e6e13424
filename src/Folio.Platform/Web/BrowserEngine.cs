namespace Folio.Platform.Web;

using System.Runtime.InteropServices;
using PuppeteerSharp;

/// <summary>
/// The one browser process behind every web view of this program: the system's
/// <c>chromium-headless-shell</c>, driven over DevTools. It starts when the first web view asks for it
/// (not with the program), with a throw-away profile folder of its own, and goes when the program ends
/// (<see cref="Shutdown"/>, or at process exit). The binary is always the system's: nothing is ever
/// downloaded. One blank tab is kept made ahead for the next web view (<see cref="NewPage"/>). The browser's sandbox is
/// used where the system allows it; running as root it cannot start, so the browser runs without it and the first
/// caller's log says so once.
/// </summary>
/// <remarks>Memory: a page's JavaScript heap is limited to <see cref="JavaScriptHeapMb"/> (the browser's own
/// flag) and each renderer's resident memory to <see cref="RendererLimitMb"/> (a <see cref="RendererWatch"/>
/// kills one past it); either way the page ends and its web view is told.
/// Thread: any. Starting runs on the pool; callers await the task, and a failed start is tried
/// again by the next caller.</remarks>
internal static class BrowserEngine
{
    private static readonly object Gate = new();
    private static Task<IBrowser>? _starting;
    private static Task<IPage>? _spare; // a blank tab made ahead for the next web view
    private static string? _profile;
    private static bool _hooked;
    private static RendererWatch? _watch;

    /// <summary>The limit of a page's JavaScript heap, in megabytes.</summary>
    public const int JavaScriptHeapMb = 512;

    /// <summary>A page renderer whose resident memory passes this many megabytes is stopped.</summary>
    public static int RendererLimitMb { get; set; } = 768;

    /// <summary>The watch over the running browser's renderers; none before the browser runs.</summary>
    public static RendererWatch? Watch
    {
        get { lock (Gate) return _watch; }
    }

    /// <summary>Why a renderer was stopped a moment ago, once (a page's end reads it); none otherwise.</summary>
    public static string? WhyRendererEnded() => Watch?.TakeRecentKill();

    /// <summary>True while the browser process runs.</summary>
    public static bool IsRunning
    {
        get
        {
            lock (Gate) return _starting is { IsCompletedSuccessfully: true } t && !t.Result.IsClosed;
        }
    }

    /// <summary>The running browser, starting it first when there is none. <paramref name="say"/> gets the
    /// start's one-off notes (the sandbox, the start time), on the pool thread.</summary>
    public static Task<IBrowser> Get(Action<string> say)
    {
        lock (Gate)
        {
            if (_starting is null || _starting.IsFaulted || _starting.IsCanceled || _starting.IsCompletedSuccessfully
                && _starting.Result.IsClosed)
            {
                if (!_hooked)
                {
                    _hooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
                }
                _starting = Task.Run(() => Launch(say));
                // the first web view's tab, made ahead as soon as the browser runs
                _starting.ContinueWith(t => MakeSpare(t.Result), CancellationToken.None,
                    TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }
            return _starting;
        }
    }

    /// <summary>A new tab of the running browser (starting it first when there is none). The tab made ahead
    /// for the next web view is handed out when there is one, and another is made ahead at once: opening a
    /// tab takes several DevTools round trips, which a web view that opens then does not wait for.</summary>
    public static async Task<IPage> NewPage(Action<string> say)
    {
        var browser = await Get(say).ConfigureAwait(false);
        Task<IPage>? spare;
        lock (Gate)
        {
            spare = _spare;
            _spare = null;
        }
        IPage? page = null;
        if (spare is not null)
        {
            try
            {
                var ready = await spare.ConfigureAwait(false);
                if (!ready.IsClosed && ReferenceEquals(ready.Browser, browser)) page = ready;
            }
            catch (Exception e) when (e is PuppeteerException or ObjectDisposedException) { } // a tab of a browser gone
        }
        page ??= await browser.NewPageAsync().ConfigureAwait(false);
        MakeSpare(browser);
        return page;
    }

    private static void MakeSpare(IBrowser browser)
    {
        lock (Gate)
        {
            if (_spare is not null || _starting is not { IsCompletedSuccessfully: true } s
                || !ReferenceEquals(s.Result, browser)) return;
            _spare = browser.NewPageAsync();
            _spare.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>Closes the browser and removes its profile folder; the next web view starts a new one.</summary>
    public static void Shutdown()
    {
        Task<IBrowser>? starting;
        string? profile;
        lock (Gate)
        {
            _watch?.Dispose();
            _watch = null;
            starting = _starting;
            profile = _profile;
            _starting = null;
            _spare = null;
            _profile = null;
        }
        if (starting is not null)
        {
            try
            {
                if (starting.Wait(TimeSpan.FromSeconds(10)) && !starting.Result.IsClosed)
                    starting.Result.CloseAsync().Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException) { } // a start that failed has nothing to close
            catch (ObjectDisposedException) { }
        }
        if (profile is not null) DeleteQuietly(profile);
    }

    private static async Task<IBrowser> Launch(Action<string> say)
    {
        var executable = WebBrowser.ExecutablePath;
        if (!File.Exists(executable))
            throw new FileNotFoundException($"the browser engine {executable} is not installed (scripts/setup " +
                "installs chromium-headless-shell)", executable);
        var profile = Path.Combine(Path.GetTempPath(),
            "folio-browser-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(profile);
        bool sandbox = !RunsAsRoot();
        if (!sandbox) say("the web view's browser runs without its sandbox: this program runs as root, where the " +
            "browser's sandbox cannot start");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        IBrowser browser;
        try
        {
            browser = await Puppeteer.LaunchAsync(Options(executable, profile, sandbox)).ConfigureAwait(false);
        }
        catch (ProcessException) when (sandbox)
        {
            // a system without unprivileged user namespaces cannot give the sandbox either
            say("the web view's browser could not start with its sandbox on this system; it runs without it");
            browser = await Puppeteer.LaunchAsync(Options(executable, profile, sandbox: false)).ConfigureAwait(false);
        }
        var watch = browser.Process is { } process ? new RendererWatch(process.Id, say) : null;
        lock (Gate)
        {
            _profile = profile;
            _watch?.Dispose();
            _watch = watch;
        }
        browser.Disconnected += (_, _) => watch?.Dispose();
        say($"the web view's browser started in {clock.ElapsedMilliseconds} ms " +
            $"({await browser.GetVersionAsync().ConfigureAwait(false)})");
        return browser;
    }

    private static LaunchOptions Options(string executable, string profile, bool sandbox)
    {
        var args = new List<string> { "--hide-scrollbars", "--mute-audio", "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-background-networking",
            // pages come back from history by loading again, so every page shown reports its finish
            "--disable-features=BackForwardCache",
            // a page's JavaScript heap is bounded; the rest of its memory is the renderer watch's
            $"--js-flags=--max-old-space-size={JavaScriptHeapMb}" };
        if (!sandbox) args.Add("--no-sandbox");
        return new LaunchOptions
        {
            ExecutablePath = executable,
            Browser = SupportedBrowser.Chromium,
            HeadlessMode = HeadlessMode.Shell,
            UserDataDir = profile,
            DefaultViewport = null,
            Args = args.ToArray(),
            Timeout = 20_000,
            ProtocolTimeout = 30_000,
        };
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static bool RunsAsRoot()
    {
        try { return OperatingSystem.IsLinux() && GetEffectiveUserId() == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    private static void DeleteQuietly(string folder)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                return;
            }
            catch (IOException) { Thread.Sleep(100); } // the browser's last writes can still be landing
            catch (UnauthorizedAccessException) { return; }
        }
    }
}
