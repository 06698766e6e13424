namespace Folio.Platform.Web;

using System.Text.Json;
using Folio.Engine.Resources;
using PuppeteerSharp;

/// <summary>
/// One tab of the shared browser behind one web view: its screencast, its navigation and the input sent
/// to it. Every DevTools call goes through one ordered chain, so input arrives in the order it was made
/// and a closed tab gets nothing more. What the page reports (navigation started and finished, a new
/// picture, history) comes in on the pool and is handed to <see cref="IPageSink"/>, which posts it to the
/// main thread.
/// </summary>
/// <remarks>Pictures: the DevTools screencast sends a JPEG whenever the page's look changes (nothing while
/// it stands still), which keeps the texture current with the least work. Each is decoded on the pool by
/// the managed decoder; only the newest undelivered one is kept, so a slow main thread skips pictures
/// instead of queueing them.</remarks>
internal sealed class BrowserPage
{
    private readonly IPageSink _sink;
    private readonly object _gate = new();
    private Task _chain = Task.CompletedTask;
    private IPage? _page;
    private ICDPSession? _session;
    private bool _closed;
    private int _status = WebView.ErrorStatus;
    private (int Width, int Height) _viewport, _wantedViewport;
    private PictureDecoder.Pixels? _latest;
    private long _navigation; // counts main-frame navigations committed
    private long _latestNavigation;
    private volatile string? _requested;
    private float _scale = 1;
    private bool _held; // the left button, as the page last heard it (chain only)
    private (float X, float Y) _wheelAt, _wheelDelta;
    private bool _wheelQueued;

    public BrowserPage(IPageSink sink, int width, int height)
    {
        _sink = sink;
        _wantedViewport = (Math.Max(1, width), Math.Max(1, height));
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

    public void Navigate(string url) => Enqueue(async () =>
    {
        var answer = await _session!.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = url }).ConfigureAwait(false);
        if (answer is { } a && a.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text)
            _sink.Failed(url, text); // a refused connection, an unknown host: no page comes
    });

    public void Reload() => Enqueue(() => _session!.SendAsync("Page.reload"));

    /// <summary>Goes <paramref name="step"/> entries through the history (-1 back, +1 forward), if there is one.</summary>
    public void GoThroughHistory(int step) => Enqueue(async () =>
    {
        var history = await _session!.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
        if (history is not { } h) return;
        int current = h.GetProperty("currentIndex").GetInt32();
        var entries = h.GetProperty("entries");
        int target = current + step;
        if (target < 0 || target >= entries.GetArrayLength()) return;
        int id = entries[target].GetProperty("id").GetInt32();
        await _session.SendAsync("Page.navigateToHistoryEntry", new Dictionary<string, object> { ["entryId"] = id }).ConfigureAwait(false);
    });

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

    public void PointerMove(float x, float y) => Enqueue(() => Mouse("mouseMoved", x, y, _held ? "left" : "none", _held ? 1 : 0, 0));

    public void PointerDown(float x, float y) => Enqueue(() =>
    {
        _held = true;
        return Mouse("mousePressed", x, y, "left", 1, 1);
    });

    public void PointerUp(float x, float y) => Enqueue(() =>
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
        Enqueue(() =>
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
            });
        });
    }

    private Task Mouse(string type, float x, float y, string button, int buttons, int clicks) =>
        _session!.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = button, ["buttons"] = buttons, ["clickCount"] = clicks,
        });

    /// <summary>Zooms the page by <paramref name="factor"/> (Ctrl and the wheel, where zoom is on).</summary>
    public void Zoom(float factor) => Enqueue(async () =>
    {
        _scale = Math.Clamp(_scale * factor, 1, 5);
        await _session!.SendAsync("Emulation.setPageScaleFactor", new Dictionary<string, object> { ["pageScaleFactor"] = _scale }).ConfigureAwait(false);
    });

    public void Type(string text) => Enqueue(() => _page!.Keyboard.SendCharacterAsync(text));

    /// <summary>A named key ("Enter", "Backspace", "Tab", "ArrowLeft" ...), as the browser names keys.</summary>
    public void PressKey(string key) => Enqueue(() => _page!.Keyboard.PressAsync(key));

    /// <summary>Closes the tab. Calls made after this do nothing.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _chain = _chain.ContinueWith(async _ =>
            {
                try
                {
                    if (_page is { IsClosed: false } page) await page.CloseAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException) { }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            if (_closed) return;
            _chain = _chain.ContinueWith(async _ =>
            {
                if (_closed || (_page is null && work != Open)) return;
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or JsonException or FileNotFoundException)
                {
                    if (!_closed) _sink.Trouble(e.Message);
                }
            }, TaskScheduler.Default).Unwrap();
        }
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
            if (e.Request.IsNavigationRequest && e.Request.Frame?.ParentFrame is null && e.Request.ResourceType == ResourceType.Document)
            {
                _requested = e.Request.Url;
                _sink.Started(e.Request.Url);
            }
        };
        page.Response += (_, e) =>
        {
            if (e.Response.Request.IsNavigationRequest && e.Response.Frame?.ParentFrame is null && e.Response.Request.ResourceType == ResourceType.Document)
                _status = (int)e.Response.Status;
        };
        page.RequestFailed += (_, e) =>
        {
            if (e.Request.IsNavigationRequest && e.Request.Frame?.ParentFrame is null && e.Request.ResourceType == ResourceType.Document)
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
            int status = _status;
            _status = WebView.ErrorStatus;
            // a page that could not be reached shows the browser's own error page: report the address asked for
            var url = page.Url.StartsWith("chrome-error:", StringComparison.Ordinal) ? _requested ?? page.Url : page.Url;
            _sink.Finished(status, url);
            Enqueue(RefreshHistory);
        };
        page.Popup += (_, e) =>
        {
            // a link that opens a new window opens in this web view instead, as on a phone
            var url = e.PopupPage.Url;
            _ = e.PopupPage.CloseAsync();
            if (WebAddress.IsWebPage(url, out var _)) Navigate(url);
        };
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

    private async Task ApplyViewport()
    {
        (int Width, int Height) wanted;
        lock (_gate) wanted = _wantedViewport;
        if (wanted == _viewport || _page is null) return;
        _viewport = wanted;
        await _page.SetViewportAsync(new ViewPortOptions { Width = wanted.Width, Height = wanted.Height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
    }

    private async Task RefreshHistory()
    {
        var history = await _session!.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
        if (history is not { } h) return;
        int current = h.GetProperty("currentIndex").GetInt32(), count = h.GetProperty("entries").GetArrayLength();
        _sink.History(current > 0, current < count - 1);
    }

    /// <summary>Pool thread: acknowledges the picture at once (the browser sends the next only then), then
    /// decodes it and keeps it as the newest.</summary>
    private void OnScreencastFrame(ICDPSession session, JsonElement data)
    {
        if (_closed) return;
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
