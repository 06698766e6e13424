namespace Folio.Platform.Web;

/// <summary>
/// The browser engine behind the in-app web views, as the rest of the program sees it: which binary it
/// is, whether it runs, and stopping it when the program ends. Web views start it themselves on first use.
/// </summary>
public static class WebBrowser
{
    /// <summary>The system's headless browser (Debian's <c>chromium-headless-shell</c>).</summary>
    public static string ExecutablePath { get; set; } = "/usr/bin/chromium-headless-shell";

    /// <summary>True while the browser process runs.</summary>
    public static bool IsRunning => BrowserEngine.IsRunning;

    /// <summary>Starts the browser now rather than with the first web view (benchmarks measure a warm
    /// open this way); completes once it runs.</summary>
    public static Task Warm(Action<string>? say = null) => BrowserEngine.Get(say ?? (_ => { }));

    /// <summary>A page renderer whose resident memory passes this many megabytes is stopped (its web view is
    /// told); 768 unless set.</summary>
    public static int RendererLimitMb
    {
        get => BrowserEngine.RendererLimitMb;
        set => BrowserEngine.RendererLimitMb = value;
    }

    /// <summary>The page renderers of the running browser now, with their resident memory in bytes (empty
    /// when none runs).</summary>
    public static IReadOnlyList<(int Pid, long Bytes)> Renderers() => BrowserEngine.Watch?.Renderers() ?? [];

    /// <summary>The most resident memory one renderer had since the browser started or the last reset.</summary>
    public static long RendererPeakBytes => BrowserEngine.Watch?.PeakBytes ?? 0;

    public static void ResetRendererPeak() => BrowserEngine.Watch?.ResetPeak();

    /// <summary>Closes the browser and removes its throw-away profile. The host calls this when it closes.</summary>
    public static void Shutdown() => BrowserEngine.Shutdown();
}
