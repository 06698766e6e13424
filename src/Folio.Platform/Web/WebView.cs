namespace Folio.Platform.Web;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Input;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Platform.Device;

/// <summary>
/// The in-app web view: a real browser tab (the shared system browser, see <see cref="WebBrowser"/>) whose
/// page the host draws into <see cref="Frame"/> over the UI layer, below the immediate-mode GUI. Presses,
/// drags and the wheel inside the frame, and typed keys while it shows, go to the page, so links, forms and
/// scrolling work. It loads <see cref="url"/> once it starts; <see cref="Load"/> loads another address.
/// </summary>
/// <remarks>
/// <para>Addresses are outside input: only http and https load. Any other address is refused with an
/// error line in the log and answered with <see cref="PageFinished"/> carrying <see cref="ErrorStatus"/>.
/// Navigations the page itself starts are the browser's business; it keeps pages off local files and
/// its own internal pages.</para>
/// <para>Events are raised on the main thread in frame step 5: <see cref="PageStarted"/> when the top
/// page starts loading an address, <see cref="PageFinished"/> when it has loaded (with the HTTP status,
/// or <see cref="ErrorStatus"/> when no answer came), <see cref="OrientationChanged"/> in the first frame
/// with a new screen orientation. History (<see cref="CanGoBack"/>, <see cref="CanGoForward"/>) follows
/// each navigation a moment after it.</para>
/// <para>Loads never hold the web view up: while an address does not answer, the taps, back, reload and
/// another address still go through, and a newer load replaces the waiting one. A load not finished after
/// a few seconds is a warning naming the address; an address that never answers is given up after half a
/// minute (a warning, a notice to the reader, and <see cref="PageFinished"/> with <see cref="ErrorStatus"/>).
/// A page whose renderer ends (it crashed, or the browser's memory limit stopped it) is an error line and a
/// notice to the reader (<see cref="PageStopped"/>); its last picture stays until a reload or another address
/// opens a fresh page.</para>
/// <para>The desktop has no pinch: with zoom on, Ctrl and the wheel zoom the page. The web view has no
/// toolbar of its own here; <see cref="useOwnToolbar"/> and <see cref="toolbarPosition"/> are kept for the
/// scene files that set them.</para>
/// </remarks>
public sealed class WebView : Component, IPageSink
{
    /// <summary>The status of a page that was refused or could not be reached: not an HTTP status.</summary>
    public const int ErrorStatus = -1;

    // ---- settings (as a web view template carries them) ----

    /// <summary>The start address, loaded when the web view starts.</summary>
    public string url = "";
    public bool showOnStart = true;
    /// <summary>Fills the screen, whatever frame is set.</summary>
    public bool fullScreen = true;
    public bool useOwnToolbar = true;
    public WebToolbarPosition toolbarPosition = WebToolbarPosition.Top;

    // ---- state ----

    private BrowserPage? _page;
    private ScreenRect _frame;
    private bool _shown, _spinner, _zoom, _loading, _canGoBack, _canGoForward, _closed, _pressInside;
    private string _address = "";
    private int _picturePosted;
    private double _showStarted = double.NegativeInfinity, _showSeconds;
    private bool _showFades;
    private WebTransitionEdge _showEdge;
    private Action? _showCompleted;
    private ScreenOrientation _orientation;
    private Vector2 _lastPointer;

    public event Action<string>? PageStarted;
    public event Action<int, string>? PageFinished;
    public event Action<ScreenOrientation>? OrientationChanged;

    /// <summary>Raised on the main thread when the page's renderer ended (it crashed, or was stopped over the
    /// browser's memory limit), with the reason; the reader has been told. A reload or another address opens
    /// a fresh page.</summary>
    public event Action<string>? PageStopped;

    /// <summary>True from a stopped page (<see cref="PageStopped"/>) until the next page starts loading.</summary>
    public bool HasStopped { get; private set; }

    /// <summary>The page as last drawn by the browser, at the page's own size. Released with the web view.</summary>
    public Texture Picture { get; } = Texture.Solid(1, 1, Folio.Engine.Geometry.Color.White);

    /// <summary>Pictures of the page received so far.</summary>
    public long PicturesReceived { get; private set; }

    /// <summary>True once a picture of the page loaded last (not of the blank page before it) has arrived.</summary>
    public bool HasPagePicture { get; private set; }

    /// <summary>Where the page shows, in screen pixels; the whole screen while <see cref="fullScreen"/>.</summary>
    public ScreenRect Frame => fullScreen ? new ScreenRect(0, 0, World.Screen.Width, World.Screen.Height) : _frame;

    public bool IsShown => _shown;

    /// <summary>True while a page loads.</summary>
    public bool IsLoading => _loading;

    /// <summary>The loading spinner shows now (it is on and a page loads).</summary>
    public bool SpinnerShowing => _spinner && _loading && _shown;

    public bool ZoomEnabled => _zoom;

    /// <summary>The current address: the page shown, or the one loading.</summary>
    public string Url => _address;

    public bool CanGoBack => _canGoBack;

    public bool CanGoForward => _canGoForward;

    /// <summary>How far the show transition has come, 0 to 1 (1 when it is done or had none).</summary>
    public float ShowProgress =>
        _showSeconds <= 0 ? 1 : (float)Math.Clamp((World.Time.FrameTimeExact - _showStarted) / _showSeconds, 0, 1);

    /// <summary>The transition in progress: whether it fades and the edge it slides in from.</summary>
    public (bool Fade, WebTransitionEdge Edge) ShowTransition => (_showFades, _showEdge);

    /// <summary>True when the host should draw the page: shown, a frame with area, and a picture.</summary>
    public bool IsDrawn => _shown && !_closed && Frame is { Width: >= 1, Height: >= 1 } && PicturesReceived > 0;

    // ---- engine calls ----

    protected override void OnStart()
    {
        _orientation = World.Screen.Orientation;
        if (showOnStart) _shown = true;
        var size = Frame is { Width: >= 1, Height: >= 1 } f ? f : new ScreenRect(0, 0, World.Screen.Width,
            World.Screen.Height);
        _page = new BrowserPage(this, (int)size.Width, (int)size.Height);
        if (!string.IsNullOrWhiteSpace(url)) Load(url);
    }

    protected override void OnFrame()
    {
        if (World.Screen.Orientation != _orientation)
        {
            _orientation = World.Screen.Orientation;
            OrientationChanged?.Invoke(_orientation);
        }
        if (fullScreen) _page?.Resize(World.Screen.Width, World.Screen.Height);
        if (_showCompleted is { } done && ShowProgress >= 1)
        {
            _showCompleted = null;
            done();
        }
        RoutePointer();
    }

    protected override void OnDestroy()
    {
        _closed = true;
        _page?.Close();
        Picture.Release();
        Log.Info("Web view: closed");
    }

    // ---- operations ----

    /// <summary>Sets where the page shows (screen pixels, top-left origin). A frame with no area hides the
    /// page; the page is laid out for the frame's size.</summary>
    public void SetFrame(float x, float y, float width, float height)
    {
        _frame = new ScreenRect(x, y, Math.Max(0, width), Math.Max(0, height));
        if (!fullScreen && width >= 1 && height >= 1) _page?.Resize((int)MathF.Round(width), (int)MathF.Round(height));
    }

    public void SetShowSpinnerWhileLoading(bool on) => _spinner = on;

    public void SetZoomEnabled(bool on) => _zoom = on;

    /// <summary>Shows the page, fading in and/or sliding in from <paramref name="edge"/> over
    /// <paramref name="seconds"/>; <paramref name="completed"/> runs on the main thread once it is done.</summary>
    public void Show(bool fade, WebTransitionEdge edge, float seconds, Action? completed = null)
    {
        // without fade or slide the page appears at once; the completion still waits for the duration
        _shown = true;
        _showFades = fade;
        _showEdge = edge;
        _showStarted = World.Time.FrameTimeExact;
        _showSeconds = Math.Max(0, seconds);
        _showCompleted = completed;
    }

    public void Hide() => _shown = false;

    /// <summary>Loads <paramref name="address"/>: http and https only; anything else is refused (an error line,
    /// then <see cref="PageFinished"/> with <see cref="ErrorStatus"/> in the next frame).</summary>
    public void Load(string address)
    {
        address = World.Http.MapAddress(address); // before the check: a rewrite cannot make a refused address acceptable
        if (!WebAddress.IsWebPage(address, out var uri))
        {
            Log.Error($"{this}: refused to load '{address}': the web view opens http and https addresses only, not " +
                $"{WebAddress.SchemeOf(address)}");
            World.MainThread.Post(() =>
            {
                if (!_closed) PageFinished?.Invoke(ErrorStatus, address ?? "");
            });
            return;
        }
        _address = uri.AbsoluteUri;
        _loading = true;
        _page?.Navigate(uri.AbsoluteUri);
    }

    public void Reload()
    {
        _loading = true;
        _page?.Reload();
    }

    public void GoBack()
    {
        if (_canGoBack) _page?.GoThroughHistory(-1);
    }

    public void GoForward()
    {
        if (_canGoForward) _page?.GoThroughHistory(+1);
    }

    // ---- input ----

    private void RoutePointer()
    {
        var input = World.Input;
        var frame = Frame;
        bool usable = _page is not null && IsDrawn && !DeviceDialogs.IsOpen(World);
        var at = input.PointerPosition;
        var local = ToPage(at, frame);
        if (input.PointerPressedThisFrame && usable && frame.Contains(at))
        {
            _pressInside = true;
            _page!.PointerDown(local.X, local.Y);
        }
        else if (_pressInside && input.PointerHeld && at != _lastPointer)
        {
            _page!.PointerMove(local.X, local.Y);
        }
        if (_pressInside && (input.PointerReleasedThisFrame || !input.PointerHeld))
        {
            _pressInside = false;
            _page!.PointerUp(local.X, local.Y);
        }
        _lastPointer = at;
        if (!usable) return;

        var feed = WebViewInput.Of(World);
        if (frame.Contains(at) && feed.TakeWheel() is { } wheel && wheel != Vector2.Zero)
        {
            if (_zoom && (input.KeyHeld(Key.LeftControl) || input.KeyHeld(Key.RightControl)))
                _page!.Zoom(wheel.Y < 0 ? 1.1f : 1 / 1.1f);
            else _page!.Wheel(local.X, local.Y, wheel.X, wheel.Y);
        }
        foreach (var text in feed.TakeText()) _page!.Type(text);
        foreach (var key in feed.TakeKeys()) _page!.PressKey(key);
    }

    /// <summary>A screen point in the page's own pixels: the page is laid out for the frame's size, so this is
    /// the offset into the frame, scaled when the picture has not caught up with a new frame size yet.</summary>
    private Vector2 ToPage(Vector2 at, ScreenRect frame)
    {
        float sx = frame.Width >= 1 && Picture.Width > 1 ? Picture.Width / frame.Width : 1;
        float sy = frame.Height >= 1 && Picture.Height > 1 ? Picture.Height / frame.Height : 1;
        return new Vector2((at.X - frame.X) * sx, (at.Y - frame.Y) * sy);
    }

    // ---- what the browser tab reports (pool threads; everything is posted to the main thread) ----

    void IPageSink.Note(string text) => Post(() => Log.Info(text));

    void IPageSink.Trouble(string text) => Post(() => Log.Warning($"{this}: {text}"));

    void IPageSink.Opened() { }

    void IPageSink.Started(string address) => Post(() =>
    {
        _loading = true;
        HasStopped = false;
        _address = address;
        Log.Info($"Web view: {address} started");
        PageStarted?.Invoke(address);
    });

    void IPageSink.Finished(int status, string address) => Post(() =>
    {
        _loading = false;
        _address = address;
        Log.Info($"Web view: {address} finished ({status})");
        PageFinished?.Invoke(status, address);
    });

    void IPageSink.Failed(string address, string error) => Post(() =>
    {
        Log.Warning($"{this}: '{address}' could not be loaded: {error}");
        if (error.StartsWith("no answer", StringComparison.Ordinal))
            Notices.Of(World).Show($"The page did not answer: {address}");
    });

    void IPageSink.Slow(string address, TimeSpan waited) => Post(() =>
        Log.Warning($"{this}: '{address}' has not finished loading after {waited.TotalSeconds:0} s; back, reload, " +
            "another address or closing replace it"));

    void IPageSink.Crashed(string why) => Post(() =>
    {
        _loading = false;
        HasStopped = true;
        Log.Error($"{this}: the page '{_address}' stopped: {why}");
        Notices.Of(World).Show(why.Contains("memory", StringComparison.Ordinal)
            ? "The page used too much memory and was stopped. Reload opens it again."
            : "The page stopped working. Reload opens it again.");
        PageStopped?.Invoke(why);
    });

    void IPageSink.History(bool canGoBack, bool canGoForward) => Post(() =>
    {
        _canGoBack = canGoBack;
        _canGoForward = canGoForward;
    });

    void IPageSink.PictureReady()
    {
        if (Interlocked.Exchange(ref _picturePosted, 1) == 1) return; // one pending hand-over takes the newest
        Post(() =>
        {
            Interlocked.Exchange(ref _picturePosted, 0);
            if (_page is null || !_page.TakePicture(out var pixels, out long navigation)) return;
            Picture.Replace(pixels.Width, pixels.Height, pixels.Rgba);
            PicturesReceived++;
            if (navigation > 0) HasPagePicture = true;
        });
    }

    private void Post(Action action) => World.MainThread.Post(() =>
    {
        if (!_closed) action();
    });
}
