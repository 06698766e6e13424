namespace Folio.Platform.Web;

using System.Text.Json;
using System.Threading.Channels;
using Folio.Engine.Resources;
using PuppeteerSharp;

/// <summary>
/// One tab of the shared browser behind one web view: its screencast, its navigation and the input sent
/// to it. Every DevTools call goes through one ordered command queue (a channel read by one worker), so
/// input arrives in the order it was made and a closed tab gets nothing more. What the page reports
/// (navigation started and finished, a new picture, history, a crash) comes in on the pool and is handed
/// to <see cref="IPageSink"/>, which posts it to the main thread.
/// </summary>
/// <remarks>
/// <para>Navigation never holds the queue: a load (an address, reload, a step through the history) is sent
/// and its answer awaited beside the queue, so the taps, the wheel and the next load that come meanwhile
/// go through at once. A newer load replaces one still waiting (the browser abandons it, and what the
/// older one answers later is not reported). A load that has not finished after <see cref="SlowAnswer"/>
/// is reported as slow; one whose address has not answered after <see cref="NoAnswer"/> is stopped and
/// reported as failed.</para>
/// <para>A page whose renderer crashed or was killed (see <see cref="BrowserEngine"/>'s memory limit) is
/// reported once; the next load opens a fresh tab for the same web view.</para>
/// <para>Links and scripts that ask for a new window open in this tab instead, as on a phone: a script
/// run before each document's own sends them here, so no second tab (and no extra history) is made; a
/// window opened in some other way is closed and its address loaded here.</para>
/// <para>Pictures: the DevTools screencast sends a JPEG whenever the page's look changes (nothing while
/// it stands still), which keeps the texture current with the least work. Each is decoded on the pool by
/// the engine's picture decoder; only the newest undelivered one is kept, so a slow main thread skips pictures
/// instead of queueing them.</para>
/// </remarks>
internal sealed class BrowserPage
{
    /// <summary>A load not finished after this long is reported as slow.</summary>
    public static TimeSpan SlowAnswer { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>A load whose address has not answered after this long is stopped.</summary>
    public static TimeSpan NoAnswer { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Input and small calls that get no answer in this long are given up (a busy page).</summary>
    private static readonly CommandOptions Quick = new() { Timeout = 5_000 };

    /// <summary>Sends links and scripts that ask for a new window to this one.</summary>
    private const string SameWindow = """
        (() => {
          const here = (url) => { if (url !== undefined && url !== null && String(url) !== '') location.assign(String(url)); return null; };
          window.open = here;
          const retarget = (e) => {
            const el = e.target instanceof Element ? e.target.closest('a[target], area[target], form[target]') : null;
            if (el && el.target && el.target.toLowerCase() !== '_self') el.target = '_self';
          };
          document.addEventListener('click', retarget, true);
          document.addEventListener('submit', retarget, true);
        })();
        """;

    private readonly IPageSink _sink;
    private readonly object _gate = new();
    private readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private IPage? _page;
    private ICDPSession? _session;
    private volatile bool _closed, _crashed;
    private int _status = WebView.ErrorStatus;
    private (int Width, int Height) _viewport, _wantedViewport;
    private PictureDecoder.Pixels? _latest;
    private long _navigation; // counts main-frame navigations committed
    private long _latestNavigation;
    private long _load, _loadFinished; // the newest load asked for, and the newest that has finished
    private volatile string? _requested;
    private string? _address; // the address last asked for (queue only)
    private float _scale = 1;
    private bool _held; // the left button, as the page last heard it (queue only)
    private (float X, float Y) _wheelAt, _wheelDelta;
    private bool _wheelQueued;

    public BrowserPage(IPageSink sink, int width, int height)
    {
        _sink = sink;
        _wantedViewport = (Math.Max(1, width), Math.Max(1, height));
        _ = Task.Run(Work);
        Enqueue(Open);
    }

    /// <summary>Takes the newest decoded picture, if one came since the last take, with the count of the
    /// navigation it belongs to. Main thread.</summary>
    public bool TakePicture(out PictureDecoder.Pixels pixels, out long navigation)
    {
        lock (_gate)
        {
            navigation = _latestNavigation;
            if (_latest is not { } p) { pixels = default; return false; }
            _latest = null;
            pixels = p;
            return true;
        }
    }

    /// <summary>Loads <paramref name="url"/>, replacing a load still under way.</summary>
    public void Navigate(string url) =>
        Enqueue(() => Go(url, "Page.navigate", new Dictionary<string, object> { ["url"] = url }));

    /// <summary>Loads the page again (a page that crashed loads its address in a fresh tab).</summary>
    public void Reload() => Enqueue(() => _crashed && _address is { } address
        ? Go(address, "Page.navigate", new Dictionary<string, object> { ["url"] = address })
        : Go(_address ?? _page?.Url ?? "", "Page.reload", new Dictionary<string, object>()));

    /// <summary>Goes <paramref name="step"/> entries through the history (-1 back, +1 forward), if there is
    /// one.</summary>
    public void GoThroughHistory(int step) => Enqueue(async () =>
    {
        if (_crashed) return; // the fresh tab a reload makes has no history
        var history = await _session!.SendAsync("Page.getNavigationHistory", null, true, Quick).ConfigureAwait(false);
        if (history is not { } h) return;
        int current = h.GetProperty("currentIndex").GetInt32();
        var entries = h.GetProperty("entries");
        int target = current + step;
        if (target < FirstPage(entries) || target >= entries.GetArrayLength()) return;
        var entry = entries[target];
        await Go(entry.GetProperty("url").GetString() ?? "", "Page.navigateToHistoryEntry",
            new Dictionary<string, object> { ["entryId"] = entry.GetProperty("id").GetInt32() }).ConfigureAwait(false);
    });

    /// <summary>Queue: starts a load and follows its answer beside the queue. A crashed page gets a fresh tab
    /// first.</summary>
    private async Task Go(string url, string method, Dictionary<string, object> args)
    {
        if (_crashed) await Reopen().ConfigureAwait(false);
        if (_session is null) return;
        long load = Interlocked.Increment(ref _load);
        _address = url;
        var sent = _session.SendAsync(method, args, true,
            new CommandOptions { Timeout = (int)NoAnswer.TotalMilliseconds });
        _ = Follow(load, url, sent);
    }

    private bool IsNewest(long load) => !_closed && Interlocked.Read(ref _load) == load;

    /// <summary>Pool: reports a load that is slow, fails or gets no answer, unless a newer one replaced it.</summary>
    private async Task Follow(long load, string url, Task<JsonElement?> sent)
    {
        var slow = Task.Delay(SlowAnswer);
        try
        {
            if (await Task.WhenAny(sent, slow).ConfigureAwait(false) == slow)
            {
                if (IsNewest(load) && Interlocked.Read(ref _loadFinished) < load) _sink.Slow(url, SlowAnswer);
            }
            var answer = await sent.ConfigureAwait(false);
            if (!IsNewest(load)) return;
            if (answer is { } a && a.ValueKind == JsonValueKind.Object && a.TryGetProperty("errorText", out var error)
                && error.GetString() is { Length: > 0 } text)
                _sink.Failed(url, text); // a refused connection, an unknown host: no page comes
            if (slow.IsCompleted) return; // said already
            // the address answered; a page that then never finishes loading is slow too
            await slow.ConfigureAwait(false);
            if (IsNewest(load) && Interlocked.Read(ref _loadFinished) < load && !_crashed) _sink.Slow(url, SlowAnswer);
        }
        catch (Exception e) when (e is TimeoutException or PuppeteerException)
        {
            if (!IsNewest(load) || _crashed) return;
            if (e is TimeoutException || e.Message.Contains("Timeout", StringComparison.OrdinalIgnoreCase))
            {
                _sink.Failed(url, $"no answer in {NoAnswer.TotalSeconds:0} s");
                Enqueue(() => _session!.SendAsync("Page.stopLoading", null, true, Quick));
                _sink.Finished(WebView.ErrorStatus, url);
            }
            else _sink.Trouble(e.Message);
        }
    }

    /// <summary>Gives the page a viewport of this size (CSS pixels); only the latest wish is carried out.</summary>
    public void Resize(int width, int height)
    {
        lock (_gate)
        {
            var wanted = (Math.Max(1, width), Math.Max(1, height));
            if (wanted == _wantedViewport) return;
            _wantedViewport = wanted;
        }
        Enqueue(ApplyViewport);
    }

    // Pointer and wheel go as one DevTools input message each, at the point they happen: a move before every
    // press would double the round trips between a tap and the page's answer.

    public void PointerMove(float x, float y) =>
        EnqueueInput(() => Mouse("mouseMoved", x, y, _held ? "left" : "none", _held ? 1 : 0, 0));

    public void PointerDown(float x, float y) => EnqueueInput(() =>
    {
        _held = true;
        return Mouse("mousePressed", x, y, "left", 1, 1);
    });

    public void PointerUp(float x, float y) => EnqueueInput(() =>
    {
        _held = false;
        return Mouse("mouseReleased", x, y, "left", 0, 1);
    });

    /// <summary>Scrolls at (x, y). Wheel movement that comes while an earlier one is still on its way is added
    /// to the one waiting, so a fast wheel never queues up behind the page.</summary>
    public void Wheel(float x, float y, float dx, float dy)
    {
        lock (_gate)
        {
            _wheelAt = (x, y);
            _wheelDelta = (_wheelDelta.X + dx, _wheelDelta.Y + dy);
            if (_wheelQueued) return;
            _wheelQueued = true;
        }
        EnqueueInput(() =>
        {
            (float X, float Y) at, delta;
            lock (_gate)
            {
                at = _wheelAt;
                delta = _wheelDelta;
                _wheelDelta = (0, 0);
                _wheelQueued = false;
            }
            return _session!.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
            {
                ["type"] = "mouseWheel", ["x"] = at.X, ["y"] = at.Y, ["deltaX"] = delta.X, ["deltaY"] = delta.Y,
                ["button"] = "none", ["buttons"] = _held ? 1 : 0,
            }, true, Quick);
        });
    }

    private Task Mouse(string type, float x, float y, string button, int buttons, int clicks) =>
        _session!.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = button, ["buttons"] = buttons, ["clickCount"] = clicks,
        }, true, Quick);

    /// <summary>Zooms the page by <paramref name="factor"/> (Ctrl and the wheel, where zoom is on).</summary>
    public void Zoom(float factor) => EnqueueInput(async () =>
    {
        _scale = Math.Clamp(_scale * factor, 1, 5);
        await _session!.SendAsync("Emulation.setPageScaleFactor",
            new Dictionary<string, object> { ["pageScaleFactor"] = _scale }, true, Quick).ConfigureAwait(false);
    });

    public void Type(string text) => EnqueueInput(() => _page!.Keyboard.SendCharacterAsync(text));

    /// <summary>A named key ("Enter", "Backspace", "Tab", "ArrowLeft" ...), as the browser names keys.</summary>
    public void PressKey(string key) => EnqueueInput(() => _page!.Keyboard.PressAsync(key));

    /// <summary>Closes the tab. Calls made after this do nothing.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _commands.Writer.TryWrite(CloseTab);
            _commands.Writer.TryComplete();
        }
    }

    private void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            if (!_closed) _commands.Writer.TryWrite(work);
        }
    }

    /// <summary>Input for the page: dropped while the page has crashed (there is nothing to take it).</summary>
    private void EnqueueInput(Func<Task> work) => Enqueue(() => _crashed ? Task.CompletedTask : work());

    /// <summary>The queue's one reader: each command in turn. A command that fails is reported (unless the tab
    /// is closing) and the next goes on; on a crashed page only loads run (they open a fresh tab).</summary>
    private async Task Work()
    {
        await foreach (var work in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (work == (Func<Task>)CloseTab) { await CloseTab().ConfigureAwait(false); continue; }
            if (_closed || (_page is null && work != (Func<Task>)Open)) continue;
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or JsonException or FileNotFoundException or TimeoutException or KeyNotFoundException)
            {
                // a page that has crashed or is between two renderers answers "not attached": nothing to tell
                if (!_closed && !_crashed && !IsBetweenRenderers(e)) _sink.Trouble(e.Message);
            }
        }
    }

    /// <summary>True for the browser's answer to a call that came while the page's frame moved to another
    /// renderer (a navigation to another site): the call is moot, the next navigation reports afresh.</summary>
    private static bool IsBetweenRenderers(Exception e) =>
        e.Message.Contains("Not attached to an active page", StringComparison.Ordinal)
            || e.Message.Contains("Target closed", StringComparison.Ordinal)
        || e.Message.Contains("Session closed", StringComparison.Ordinal);

    private async Task CloseTab()
    {
        try
        {
            if (_page is { IsClosed: false } page) await page.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or TimeoutException) { }
    }

    /// <summary>Queue: a fresh tab in place of one whose renderer ended, laid out as the old one was.</summary>
    private async Task Reopen()
    {
        var old = _page;
        _page = null;
        _session = null;
        _viewport = default;
        _held = false;
        _scale = 1;
        if (old is { IsClosed: false })
        {
            try { await old.CloseAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or TimeoutException) { }
        }
        _crashed = false;
        await Open().ConfigureAwait(false);
    }

    private async Task Open()
    {
        var page = await BrowserEngine.NewPage(_sink.Note).ConfigureAwait(false);
        if (_closed)
        {
            await page.CloseAsync().ConfigureAwait(false);
            return;
        }
        page.Request += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame?.ParentFrame is null
                && e.Request.ResourceType == ResourceType.Document)
            {
                _requested = e.Request.Url;
                _sink.Started(e.Request.Url);
            }
        };
        page.Response += (_, e) =>
        {
            if (e.Response.Request.IsNavigationRequest && e.Response.Frame?.ParentFrame is null
                && e.Response.Request.ResourceType == ResourceType.Document)
                _status = (int)e.Response.Status;
        };
        page.RequestFailed += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame?.ParentFrame is null
                && e.Request.ResourceType == ResourceType.Document)
                _status = WebView.ErrorStatus;
        };
        page.FrameNavigated += (_, e) =>
        {
            if (e.Frame.ParentFrame is not null) return;
            Interlocked.Increment(ref _navigation);
            Enqueue(RefreshHistory);
        };
        page.Load += (_, _) =>
        {
            if (!ReferenceEquals(_page, page)) return;
            int status = _status;
            _status = WebView.ErrorStatus;
            Interlocked.Exchange(ref _loadFinished, Interlocked.Read(ref _load));
            // a page that could not be reached shows the browser's own error page: report the address asked for
            var url = page.Url.StartsWith("chrome-error:", StringComparison.Ordinal) ? _requested
                ?? page.Url : page.Url;
            _sink.Finished(status, url);
            Enqueue(RefreshHistory);
        };
        page.Popup += (_, e) =>
        {
            // a window opened some other way than a link or window.open: its address opens here
            var url = e.PopupPage.Url;
            _ = e.PopupPage.CloseAsync().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            if (WebAddress.IsWebPage(url, out var _)) Navigate(url);
        };
        page.Error += (_, e) => Ended(page, e.Error);
        page.Close += (_, _) => Ended(page, "the browser closed the page");
        await page.EvaluateExpressionOnNewDocumentAsync(SameWindow).ConfigureAwait(false);
        var session = await page.CreateCDPSessionAsync().ConfigureAwait(false);
        session.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Page.screencastFrame") OnScreencastFrame(session, e.MessageData);
        };
        _page = page;
        _session = session;
        await ApplyViewport().ConfigureAwait(false);
        await session.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "jpeg",
            ["quality"] = 85,
            ["maxWidth"] = 4096,
            ["maxHeight"] = 4096,
            ["everyNthFrame"] = 1,
        }).ConfigureAwait(false);
        _sink.Opened();
    }

    /// <summary>Pool: the page's renderer crashed, was killed, or the page went without being closed by us:
    /// reported once; the next load opens a fresh tab.</summary>
    private void Ended(IPage page, string why)
    {
        if (_closed || !ReferenceEquals(_page, page) || _crashed) return;
        _crashed = true;
        _sink.Crashed(BrowserEngine.WhyRendererEnded() ?? why);
    }

    private async Task ApplyViewport()
    {
        (int Width, int Height) wanted;
        lock (_gate) wanted = _wantedViewport;
        if (wanted == _viewport || _page is null || _crashed) return;
        _viewport = wanted;
        await _page.SetViewportAsync(new ViewPortOptions { Width = wanted.Width, Height = wanted.Height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
    }

    private async Task RefreshHistory()
    {
        if (_crashed) return;
        var history = await _session!.SendAsync("Page.getNavigationHistory", null, true, Quick).ConfigureAwait(false);
        if (history is not { } h) return;
        int current = h.GetProperty("currentIndex").GetInt32();
        var entries = h.GetProperty("entries");
        _sink.History(current > FirstPage(entries), current < entries.GetArrayLength() - 1);
    }

    /// <summary>The first history entry that is a page: the blank page a tab starts on is not one to go back
    /// to.</summary>
    private static int FirstPage(JsonElement entries)
    {
        int first = 0;
        while (first < entries.GetArrayLength() - 1
            && entries[first].GetProperty("url").GetString() is "about:blank" or "") first++;
        return first;
    }

    /// <summary>Pool thread: acknowledges the picture at once (the browser sends the next only then), then
    /// decodes it and keeps it as the newest.</summary>
    private void OnScreencastFrame(ICDPSession session, JsonElement data)
    {
        if (_closed || !ReferenceEquals(_session, session)) return;
        int id = data.GetProperty("sessionId").GetInt32();
        _ = session.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = id })
            .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        long navigation = Interlocked.Read(ref _navigation);
        try
        {
            var bytes = Convert.FromBase64String(data.GetProperty("data").GetString() ?? "");
            var pixels = PictureDecoder.DecodePixels(bytes, "the web page's picture");
            lock (_gate)
            {
                _latest = pixels;
                _latestNavigation = navigation;
            }
            _sink.PictureReady();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            _sink.Trouble(e.Message);
        }
    }
}
