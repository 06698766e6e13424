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

    /// <summary>Closes the browser and removes its throw-away profile. The host calls this when it closes.</summary>
    public static void Shutdown() => BrowserEngine.Shutdown();
}
