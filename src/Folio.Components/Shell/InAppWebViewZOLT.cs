namespace Folio.Components.Shell;

using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Effects;
using Folio.Engine.Gui;
using Folio.Engine.Input;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Platform.Device;
using Folio.Platform.Web;

/// <summary>
/// The in-app web view: <see cref="OpenURL"/> makes a web view from <see cref="webViewPrefab"/> that fills
/// the screen above a toolbar strip at the bottom, and the GUI pass draws the toolbar (back, forward, reload,
/// share, search start page, done) in that strip. While pages load, the HUD's web loading animation shows;
/// it is hidden 5 s after each page finishes. One per scene; <see cref="OpenURLOnClick"/> finds it by a
/// scene-wide lookup. Main thread only.
/// </summary>
/// <remarks>
/// <para>The frame is the whole width and 92.5 % of the height in portrait, 90 % in any other orientation;
/// the strip below is the toolbar's. <see cref="Layout"/> gives the buttons' places for both.</para>
/// <para>While the newest web view's first page has not shown, a label at the top of the frame says which
/// address loads, so a reader facing an address that does not answer sees why nothing shows; the toolbar
/// works all the while (search, done, ...). While a device dialog (the share sheet) is open, the toolbar is
/// drawn but takes no taps. A page that stopped (too much memory, a crash) ends the loading animation's
/// wait; the web view has told the reader.</para>
/// <para>Each <see cref="OpenURL"/> makes a new web view; the toolbar then controls only the newest, and
/// an earlier one is neither closed nor resized by it. The page stays invisible (a frame with no area)
/// until its first page has finished.</para>
/// <para>The search start page (<see cref="searchStartPage"/>) and <see cref="OpenURLOnClick.URLToOpen"/>'s
/// default are the small start page the content server serves, so the app works without the internet;
/// either setting can name any http or https address.</para>
/// </remarks>
public sealed class InAppWebViewZOLT : Component
{
    /// <summary>The content server's start page: the default of the search button and of
    /// <see cref="OpenURLOnClick"/>.</summary>
    public const string DefaultStartPage = "http://127.0.0.1:8765/web/start.html";
    public const string ShareSubject = "ORBELL URL";
    public const string ShareTitle = "Choose app to open link with";

    // ---- settings ----

    /// <summary>Not read by any operation.</summary>
    public TextMesh? tipTextMesh;
    /// <summary>Forward, while going forward is possible.</summary>
    public Sprite? arrow;
    /// <summary>Forward greyed, while it is not (pressing it does nothing).</summary>
    public Sprite? arrowGhost;
    public Sprite? leftArrow;
    public Sprite? doneSprite;
    public Sprite? refresh;
    public Sprite? share;
    public Sprite? searchy;
    /// <summary>The template carrying the platform web view.</summary>
    public SceneObject? webViewPrefab;

    // ---- state ----
#pragma warning disable CS0169, CS0649, IDE0044
    private SceneObject? webViewInstance;
    private WebView? _webView;
    private string? _errorMessage;
#pragma warning restore CS0169, CS0649, IDE0044

    /// <summary>Shown while the web view is open: the toolbar strip's background.</summary>
    public SceneObject? newCanvas;

    /// <summary>The page the search button loads.</summary>
    public string searchStartPage = DefaultStartPage;

    private Action<string>? _pageStarted;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The newest web view while it is alive.</summary>
    public WebView? CurrentWebView => _webView.IsGone() ? null : _webView;

    /// <summary>The toolbar's buttons in drawing order.</summary>
    public enum ToolbarButton { Back, Forward, Reload, Share, Search, Done }

    /// <summary>The web view's frame on a <paramref name="width"/> x <paramref name="height"/> screen.</summary>
    public static ScreenRect FrameFor(float width, float height, ScreenOrientation orientation) =>
        new(0, 0, width, orientation == ScreenOrientation.Portrait ? 0.925f * height : 0.9f * height);

    /// <summary>Where each toolbar button is drawn (x, y, width, height from the top left), portrait or not.</summary>
    public static ScreenRect Layout(ToolbarButton button, float w, float h, bool portrait) => (button, portrait) switch
    {
        (ToolbarButton.Back, true) => new(0.05f * w, h - 0.05f * h, 0.04f * w, 0.04f * h),
        (ToolbarButton.Back, false) => new(0.05f * w, h - 0.07f * h, 0.04f * w, 0.04f * h),
        (ToolbarButton.Forward, true) => new(0.17f * w, h - 0.05f * h, 0.04f * w, 0.04f * h),
        (ToolbarButton.Forward, false) => new(0.17f * w, h - 0.07f * h, 0.04f * w, 0.04f * h),
        // reload, share and search sit inside the portrait strip (7.5 % of the height): at 8 % tall from 6 %
        // above the bottom, as first laid out, their lower edges were cut off by the screen's
        (ToolbarButton.Reload, true) => new(0.258f * w, h - 0.0675f * h, 0.079f * w, 0.06f * h),
        (ToolbarButton.Reload, false) => new(0.258f * w, h - 0.09f * h, 0.075f * w, 0.075f * h),
        (ToolbarButton.Share, true) => new(0.38f * w, h - 0.0675f * h, 0.08f * w, 0.06f * h),
        (ToolbarButton.Share, false) => new(0.37f * w, h - 0.092f * h, 0.075f * w, 0.075f * h),
        (ToolbarButton.Search, true) => new(0.502f * w, h - 0.0675f * h, 0.08f * w, 0.06f * h),
        (ToolbarButton.Search, false) => new(0.482f * w, h - 0.092f * h, 0.075f * w, 0.075f * h),
        (ToolbarButton.Done, true) => new(w - 0.18f * w, h - 0.05f * h, 0.12f * w, 0.05f * h),
        (_, _) => new(w - 0.18f * w, h - 0.075f * h, 0.12f * w, 0.05f * h),
    };

    // ---- engine calls ----

    /// <summary>Re-applies the frame and draws the toolbar while the newest web view is alive; nothing otherwise.
    /// While a device dialog (the share sheet, a permission question) is open over it, the toolbar is drawn
    /// but takes no taps: the dialog is modal.</summary>
    protected override void OnGui()
    {
        float h = World.Screen.Height, w = World.Screen.Width;
        var orientation = World.Screen.Orientation;
        bool portrait = orientation == ScreenOrientation.Portrait;
        if (_webView.IsGone()) return;
        var frame = FrameFor(w, h, orientation);
        InstanceView()?.SetFrame(frame.X, frame.Y, frame.Width, frame.Height);

        var gui = World.Gui;
        bool live = !DeviceDialogs.IsOpen(World);
        bool Pressed(ToolbarButton button, Sprite? sprite) =>
            gui.Button(Layout(button, w, h, portrait), sprite?.Texture, GuiStyle.Empty) && live;
        if (Pressed(ToolbarButton.Back, leftArrow))
        {
            _webView!.GoBack();
            Feedback();
        }
        if (_webView!.CanGoForward)
        {
            if (Pressed(ToolbarButton.Forward, arrow))
            {
                _webView.GoForward();
                Feedback();
            }
        }
        else
        {
            gui.Button(Layout(ToolbarButton.Forward, w, h, portrait), arrowGhost?.Texture, GuiStyle.Empty);
        }
        if (Pressed(ToolbarButton.Reload, refresh))
        {
            _webView.Reload();
            Feedback();
        }
        if (Pressed(ToolbarButton.Share, share))
        {
            Share(_webView.Url);
            Feedback();
        }
        if (Pressed(ToolbarButton.Search, searchy))
        {
            _webView.Load(searchStartPage);
            Feedback();
        }
        if (Pressed(ToolbarButton.Done, doneSprite)) Close();
        if (!_webView.IsGone() && !_webView.IsShown && _webView.IsLoading) DrawLoading(gui, _webView.Url, w, h);
    }

    /// <summary>Until its first page shows, the web view's frame is empty: this says what is loading, so a
    /// reader facing an address that does not answer knows why nothing shows (the toolbar still works).</summary>
    private static void DrawLoading(GuiContext gui, string address, float w, float h)
    {
        float unit = Math.Clamp(Math.Min(w, h) / 540f, 0.5f, 2.5f);
        var rect = new ScreenRect(0.05f * w, 0.05f * h, 0.9f * w, 70 * unit);
        gui.Box(rect, LoadingText(address), LoadingStyle with { FontSize = 19 * unit });
    }

    /// <summary>What the loading label says for <paramref name="address"/>.</summary>
    public static string LoadingText(string address) => $"Loading {address} ...";

    private static readonly GuiStyle LoadingStyle = new(new Folio.Engine.Geometry.Color(0.08f, 0.09f, 0.12f, 0.9f),
        Folio.Engine.Geometry.Color.White, 19, TextAnchor.MiddleCenter);

    // ---- operations ----

    /// <summary>
    /// Opens <paramref name="Url"/> in a new web view: the toolbar canvas and the HUD's web loading animation
    /// show, the template is set up (start address, hidden at start, not full screen, no toolbar of its
    /// own) and copied, the copy gets a frame with no area (nothing shows before its first page has
    /// finished), the spinner and zoom, and handlers for page finished (hide the animation in 5 s, lay out
    /// and show the page), orientation changed (lay out) and page started (show the animation).
    /// </summary>
    public void OpenURL(string Url)
    {
        Show(newCanvas, nameof(newCanvas), true);
        Hud()?.ShowWebLoadingAnimation();
        if (webViewPrefab.IsGone()) { Report(nameof(webViewPrefab)); return; }
        var template = webViewPrefab!.GetComponent<WebView>();
        if (template is null) { Report($"{nameof(webViewPrefab)}'s web view"); return; }
        template.url = Url;
        template.showOnStart = false;
        template.fullScreen = false;
        template.useOwnToolbar = false;
        template.toolbarPosition = WebToolbarPosition.Bottom;

        webViewInstance = World.Instantiate(webViewPrefab);
        webViewInstance.SetActive(true); // the template waits inactive in the scene
        var view = webViewInstance.GetComponent<WebView>()!;
        view.SetFrame(0, 0, 0, 0);
        view.SetShowSpinnerWhileLoading(true);
        view.SetZoomEnabled(true);
        view.fullScreen = false;
        view.useOwnToolbar = false;

        _webView = view;
        var hud = Hud();
        if (hud is not null) hud.webViewInstance = view;
        hud?.PlayWebViewButtonSound();

        view.PageFinished += (_, _) =>
        {
            Hud()?.HideWebLoadingAnimation();
            ShowWebView();
            view.Show(false, WebTransitionEdge.None, 0.4f);
        };
        view.OrientationChanged += _ => ShowWebView();
        view.PageStopped += _ => Hud()?.HideWebLoadingAnimation(); // the reader has been told; nothing loads
        _pageStarted ??= _ => Hud()?.ShowWebLoadingAnimation();
        view.PageStarted += _pageStarted;
    }

    // ---- routines ----

    /// <summary>Shows the toolbar canvas and lays the newest web view out for the current orientation.</summary>
    private void ShowWebView()
    {
        Show(newCanvas, nameof(newCanvas), true);
        var frame = FrameFor(World.Screen.Width, World.Screen.Height, World.Screen.Orientation);
        InstanceView()?.SetFrame(frame.X, frame.Y, frame.Width, frame.Height);
    }

    private void Share(string url)
    {
        var request = new ShareRequest { Subject = ShareSubject, Text = url, Title = ShareTitle };
        ShareSheet.Of(World).Share(request);
    }

    /// <summary>After back, forward, reload, share and search: the button sound, and the loading animation for
    /// 5 s whether or not a page loads.</summary>
    private void Feedback()
    {
        var hud = Hud();
        hud?.PlayWebViewButtonSound();
        hud?.ShowWebLoadingAnimation();
        hud?.HideWebLoadingAnimation();
    }

    /// <summary>Done: the page closes (the object made from the template stays, without its web view).</summary>
    private void Close()
    {
        Haptics.Of(World).LightTap();
        World.Destroy(_webView);
        var tracking = World.Find<TrackingManagerZOLT>();
        if (tracking is not null) tracking.webViewOpen = false;
        Hud()?.HideWebLoadingAnimation();
        Show(newCanvas, nameof(newCanvas), false);
    }

    private WebView? InstanceView() =>
        webViewInstance.IsGone() ? null : webViewInstance!.GetComponent<WebView>() is { } v && !v.IsGone() ? v : null;

    private CanvasManagerQARN? Hud()
    {
        var hud = World.Find<CanvasManagerQARN>();
        if (hud is null) Report("the scene's HUD (CanvasManagerQARN)");
        return hud;
    }

    private void Show(SceneObject? obj, string field, bool active)
    {
        if (obj.IsGone()) Report(field);
        else obj!.SetActive(active);
    }

    private void Report(string what)
    {
        if (_reported.Add(what)) Log.Error($"{this}: {what} is not set");
    }
}
