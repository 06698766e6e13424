/*
 * Drives a real WebView, one world frame at a time, and checks what a reader would see: input
 * reaching the page, history, slow addresses, pages that eat memory. xUnit makes a new instance
 * for each test case, so a case gets its own world, folder, content server and view. The
 * constructor builds the world; InitializeAsync writes the pages, starts the server and returns
 * only once the form page is drawn. Tests then act through the world's input or the view and wait
 * with Until, which keeps the frames running. Some tests change static browser settings and put
 * them back in a finally block.
 */
namespace Folio.Platform.Tests.Web;

using System.Numerics;
using Folio.Engine;
using Folio.Engine.Logging;
using Folio.Engine.Registry;
using Folio.Platform.Web;
using Folio.Server;

/// <summary>
/// The web view on the real headless browser against a page the content server serves on 127.0.0.1: typed
/// text and keys reach the page's form, the wheel scrolls it, and a link that asks for a new window opens in
/// the same web view.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class WebViewTests : IAsyncLifetime
{
    /// <summary>
    /// The layout carries the coordinates used below in a 400 x 600 view: the box fills about the
    /// top 100 px, so (200, 50) is inside it, and the red link about the next 200, so (200, 200) is
    /// on the link. The tall block turns blue 1500 px down, at about page row 1800, out of view
    /// until the page scrolls.
    /// </summary>
    private const string Form = """
        <!doctype html><html><body style="margin:0">
        <form action="form.html" method="get"><input id="q" name="q" autofocus style="display:block;width:100%;height:100px;font-size:40px"></form>
        <a href="other.html" target="_blank" style="display:block;height:200px;background:#C81E1E">new window</a>
        <div style="height:3000px;background:linear-gradient(#FFFFFF 0, #FFFFFF 1500px, #1E50C8 1500px)"></div>
        </body></html>
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-webview-tests", Guid.NewGuid().ToString("N"));
    private ServerHost? _server;
    private readonly World _world;
    private WebView _view = null!;
    /// <summary>
    /// Addresses in the order their PageFinished came. A load that was given up also raises that
    /// event, so an entry does not prove success. Tests clear the list before an action whose
    /// address may already be in it.
    /// </summary>
    private readonly List<string> _finished = new();

    /// <summary>
    /// The screen size fixes the pointer and pixel coordinates of the tests; changing it means
    /// checking them against the form page's layout.
    /// </summary>
    public WebViewTests()
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        _world = new World(registry) { Log = { WriteToConsole = false } };
        _world.Screen.Width = 400;
        _world.Screen.Height = 600;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "form.html"), Form);
        // One timer turn keeps 8 x 16 = 128 MB, so a limit of 600 is passed in the fifth turn (640
        // MB). Filling with 1 writes to the memory, so that it is really in use and not just
        // reserved.
        File.WriteAllText(Path.Combine(_folder, "buffers.html"), Runaway("keep.push(new Uint8Array(16 * 1024 * 1024).fill(1));"));
        // The same loop with small objects and strings, which live in the JavaScript heap, unlike
        // the contents of array buffers.
        File.WriteAllText(Path.Combine(_folder, "objects.html"), Runaway("keep.push(Array.from({ length: 200000 }, (_, i) => ({ i, s: 'x' + i })));"));
        File.WriteAllText(Path.Combine(_folder, "other.html"), "<!doctype html><html><body style=\"margin:0;background:#1E8C5A\">other</body></html>");
        _server = await ServerHost.StartAsync(new ServerOptions { ContentFolder = _folder, Port = 0 });

        var obj = _world.CreateObject("Web View");
        // The object stays inactive until the address and the handler are set, so the first load
        // finds its address and its finish is recorded.
        obj.SetActive(false);
        _view = obj.AddComponent<WebView>();
        _view.url = Url("form.html");
        _view.PageFinished += (_, url) => _finished.Add(url);
        obj.SetActive(true);
        // The finish event alone does not show that a picture has arrived, so the wait also asks
        // for the link's red. HasPagePicture is tested before Pixel reads the picture.
        Until(() => _finished.Count > 0 && _view.HasPagePicture && Near(Pixel(200, 200), (0xC8, 0x1E, 0x1E)), "the form page");
    }

    /// <summary>
    /// The world and its view go first, then the server they load from, then the folder the server
    /// reads.
    /// </summary>
    public async Task DisposeAsync()
    {
        _world.Quit();
        _world.Dispose();
        if (_server is not null) await _server.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A page that runs <paramref name="grow"/> without end, keeping everything it makes.</summary>
    private static string Runaway(string grow) =>
        $"<!doctype html><html><body style=\"margin:0;background:#1E50C8\"><script>const keep = []; (function more() {{ for (let n = 0; n < 8; n++) {grow} setTimeout(more, 0); }})();</script></body></html>";

    /// <summary>
    /// Usable only after InitializeAsync has started the server, because the port is chosen at
    /// start (Port = 0).
    /// </summary>
    private string Url(string page) => _server!.UrlOf(page).ToString();

    /// <summary>
    /// Waits by running frames, since nothing in the world moves on without them. The limit is
    /// wall-clock time, not world time. The condition is tested before the clock, so one that comes
    /// true during the last frame still passes.
    /// </summary>
    private void Until(Func<bool> done, string what, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException($"gave up waiting for {what} after {seconds} s");
            _world.Frame(1 / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The cast cuts off the fraction, so a channel can come out one lower than the page's colour;
    /// Near allows for it.
    /// </summary>
    private (byte, byte, byte) Pixel(int x, int y)
    {
        var c = _view.Picture.GetPixel(x, y);
        return ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
    }

    /// <summary>
    /// Each channel may differ by 12: for 0xC8 (200), 188 to 212 pass. Bytes are subtracted as int,
    /// so a negative difference does not wrap.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    /// <summary>
    /// The text holds a space and an ampersand on purpose: a GET form sends them as + and %26, so
    /// the expected address shows that the characters arrived as text and the form encoded them.
    /// </summary>
    [Fact]
    public void TypedTextAndEnter_SubmitTheForm()
    {
        _world.Input.SetPointer(new Vector2(200, 50), true); // into the text box
        // Press and release need a frame each; set within one frame, the second would overwrite
        // the first and there would be no click.
        _world.Frame(1 / 60f);
        _world.Input.SetPointer(new Vector2(200, 50), false);
        _world.Frame(1 / 60f);
        var input = WebViewInput.Of(_world);
        // Text and key go in before the same frame, so they must reach the page in this order;
        // Enter first would submit an empty box.
        input.AddText("tea & cake");
        input.AddKey("Enter");
        _world.Frame(1 / 60f);
        Until(() => _finished.Contains(Url("form.html") + "?q=tea+%26+cake"), "the submitted form");
    }

    /// <summary>
    /// Twenty steps of 100 ask for 2000 px. Screen row 300 then shows about page row 2300, well
    /// inside the blue that begins near 1800.
    /// </summary>
    [Fact]
    public void Wheel_ScrollsThePage()
    {
        _world.Input.SetPointer(new Vector2(200, 400), false);
        for (int i = 0; i < 20; i++)
        {
            WebViewInput.Of(_world).AddWheel(0, 100);
            _world.Frame(1 / 60f);
        }
        Until(() => Near(Pixel(200, 300), (0x1E, 0x50, 0xC8)), "the page's lower part in view");
    }

    [Fact]
    public void LinkToANewWindow_OpensInThisWebView()
    {
        _world.Input.SetPointer(new Vector2(200, 200), true);
        _world.Frame(1 / 60f);
        _world.Input.SetPointer(new Vector2(200, 200), false);
        // The address shows that the page finished, the green pixel that it is drawn in this view
        // and not in another window.
        Until(() => _finished.Contains(Url("other.html")) && Near(Pixel(200, 200), (0x1E, 0x8C, 0x5A)), "the linked page in this web view");

        // one step back returns to the page with the link: the new window left no entry of its own
        Until(() => _view.CanGoBack, "history after the link");
        // The form page has been in the list since the set-up, so without clearing, the next wait
        // could be met by that old entry.
        _finished.Clear();
        _view.GoBack();
        Until(() => _finished.Contains(Url("form.html")) && Near(Pixel(200, 200), (0xC8, 0x1E, 0x1E)), "the page with the link after one step back");
        Until(() => !_view.CanGoBack, "the history's start");
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The commands that can replace a load still waiting for its answer. Public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Newer { Load, Reload, Back, Tap }

    // an address that never answers holds nothing up: the next command goes through at once and replaces it
    [Theory]
    [InlineData(Newer.Load)]
    [InlineData(Newer.Reload)]
    [InlineData(Newer.Back)]
    [InlineData(Newer.Tap)]
    public void AddressThatNeverAnswers_TheNextCommandReplacesIt(Newer command)
    {
        using var silent = new SilentServer();
        // A static setting, so the old value is kept and restored in the finally block; otherwise
        // later tests would run with one second.
        var waited = BrowserPage.SlowAnswer;
        BrowserPage.SlowAnswer = TimeSpan.FromSeconds(1);
        try
        {
            // Going back needs an earlier entry, and the set-up leaves only the form page. With
            // the second page loaded, back leads to the form page.
            if (command == Newer.Back)
            {
                _view.Load(Url("other.html"));
                Until(() => _finished.Contains(Url("other.html")) && _view.CanGoBack, "the second page and its history");
            }
            var hung = silent.Url("never.html");
            _view.Load(hung);
            // Waiting for the warning makes sure the load is really stuck before the newer command
            // is given. The "1 s" in the text comes from the setting above.
            Until(() => _world.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains($"'{hung}' has not finished loading after 1 s", StringComparison.Ordinal)), "the slow load's warning");
            Assert.True(_view.IsLoading);
            _finished.Clear();
            // Holds for Reload and Back. The silent address never became the shown page, so Reload
            // fetches the form page again; Load and Tap set their own target.
            string expected = Url("form.html");
            switch (command)
            {
                case Newer.Load: _view.Load(expected = Url("other.html")); break;
                case Newer.Reload: _view.Reload(); break;
                case Newer.Back: _view.GoBack(); break;
                case Newer.Tap: // the form page's new-window link, while the load waits
                    _world.Input.SetPointer(new Vector2(200, 200), true);
                    _world.Frame(1 / 60f);
                    // No frame follows here: the first one inside Until delivers the release.
                    _world.Input.SetPointer(new Vector2(200, 200), false);
                    expected = Url("other.html");
                    break;
            }
            // well inside the half minute the old queue held every command for
            Until(() => _finished.Contains(expected), $"{expected} after the {command}", seconds: 15);
            // The list was cleared after the warning, so this shows that the replaced load did not
            // report a finish of its own.
            Assert.DoesNotContain(hung, _finished);
        }
        finally
        {
            BrowserPage.SlowAnswer = waited;
        }
    }

    // an address that never answers is given up in the end, and the reader is told
    [Fact]
    public void AddressThatNeverAnswers_GivenUpAfterTheLimit()
    {
        using var silent = new SilentServer();
        var limit = BrowserPage.NoAnswer;
        // Shortened so the test need not sit out the normal limit; the "2 s" expected in the log
        // below follows from it.
        BrowserPage.NoAnswer = TimeSpan.FromSeconds(2);
        try
        {
            var hung = silent.Url("never.html");
            var statuses = new List<int>();
            // Gathers the statuses of the silent address alone. Comparing the whole list below
            // also catches a load reported twice.
            _view.PageFinished += (status, url) => { if (url == hung) statuses.Add(status); };
            _view.Load(hung);
            Until(() => statuses.Count > 0, "the load given up");
            Assert.Equal([WebView.ErrorStatus], statuses);
            Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"'{hung}' could not be loaded: no answer in 2 s", StringComparison.Ordinal));
            Assert.Contains($"The page did not answer: {hung}", Folio.Platform.Device.Notices.Of(_world).History);
        }
        finally
        {
            BrowserPage.NoAnswer = limit;
        }
    }

    // a page that eats memory is stopped, inside the JavaScript heap (its limit) or outside it (array buffers:
    // the renderer watch); the reader is told and the next address opens a fresh page
    [Theory]
    [InlineData("buffers.html")]
    [InlineData("objects.html")]
    public void PageThatEatsMemory_IsStopped_TheReaderIsTold_AndANewPageOpens(string page)
    {
        var limit = WebBrowser.RendererLimitMb;
        // Lowered so that the pages reach it soon; static, hence restored at the end.
        WebBrowser.RendererLimitMb = 600;
        try
        {
            var stopped = new List<string>();
            _view.PageStopped += stopped.Add;
            _view.Load(Url(page));
            // Twice the usual wait, because the page has to fill the memory first.
            Until(() => stopped.Count > 0, $"{page} stopped", seconds: 60);
            Assert.True(_view.HasStopped);
            Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"the page '{Url(page)}' stopped", StringComparison.Ordinal));
            Assert.Contains(Folio.Platform.Device.Notices.Of(_world).History, n => n.StartsWith("The page ", StringComparison.Ordinal) && n.EndsWith("Reload opens it again.", StringComparison.Ordinal));
            // Looks at the renderers that remain: 1024 x 1024 x 1024 bytes is 1 GB, and shifting
            // by 20 turns bytes into MB for the message.
            Assert.All(WebBrowser.Renderers(), r => Assert.True(r.Bytes < 1024L * 1024 * 1024, $"a renderer holds {r.Bytes >> 20} MB"));

            _finished.Clear();
            _view.Load(Url("other.html"));
            Until(() => _finished.Contains(Url("other.html")) && Near(Pixel(200, 200), (0x1E, 0x8C, 0x5A)), "a fresh page after the stopped one");
            Assert.False(_view.HasStopped);
        }
        finally
        {
            WebBrowser.RendererLimitMb = limit;
        }
    }

    // navigation from site to site moves the page to another renderer: the calls that meet it on the way
    // are moot, not warnings
    [Fact]
    public void OrdinaryNavigation_AcrossSites_LogsNoWarnings()
    {
        // The same server and page under another host name. To the browser that is another site,
        // although the content is identical.
        var otherSite = Url("other.html").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        for (int round = 0; round < 3; round++)
        {
            _finished.Clear();
            _view.Load(otherSite);
            // GoBack needs the history entry, which may come later than the finish event, so both
            // are awaited.
            Until(() => _finished.Contains(otherSite) && _view.CanGoBack, "the other site");
            // Wheel input right after the change of site sends calls to the page while it may
            // still be settling.
            for (int i = 0; i < 5; i++) { WebViewInput.Of(_world).AddWheel(0, 50); _world.Frame(1 / 60f); }
            _finished.Clear();
            _view.GoBack();
            Until(() => _finished.Count > 0 && !_view.IsLoading, "back to the first site");
        }
        // One more frame lets anything still pending reach the log before it is checked.
        _world.Frame(1 / 60f);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
