/*
 * Opens pages in the in-app web view, taps its toolbar at the computed button centres and checks
 * the view, the HUD, the share sheet and the tracking flag. The pages are shared by the class,
 * while each test has a `ShellWorld` of its own. The browser works at its own pace, so tests run
 * frames until a finish event, a history flag or a pixel colour shows that a step is done. Checks
 * that something does not happen cannot wait for a signal and run a fixed number of frames
 * instead. The layout tests need no browser, since they call static functions with plain numbers.
 */
namespace Folio.Components.Tests.Shell;

using System.Numerics;
using Folio.Components.Shell;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Input;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;
using Folio.Platform.Device;
using Folio.Platform.Web;
using Button = Folio.Components.Shell.InAppWebViewZOLT.ToolbarButton;

/// <summary>
/// The in-app web view and its toolbar on the real headless browser, against pages the content server
/// serves on 127.0.0.1; the layout as a table.
/// </summary>
// its worlds make a tracking manager, whose shared instance is class-wide
[Collection(Fixtures.ClassWideState.Name)]
public sealed class InAppWebViewTests(WebPages pages) : IClassFixture<WebPages>, IDisposable
{
    private readonly ShellWorld _shell = new();

    public void Dispose() => _shell.Dispose();

    // W = 1000, H = 2000: the rectangles (x, y, width, height) of each button in both layouts
    public static TheoryData<Button, bool, float, float, float, float> Layouts => new()
    {
        { Button.Back, true, 50, 1900, 40, 80 },
        { Button.Back, false, 50, 1860, 40, 80 },
        { Button.Forward, true, 170, 1900, 40, 80 },
        { Button.Forward, false, 170, 1860, 40, 80 },
        { Button.Reload, true, 258, 1865, 79, 120 },
        { Button.Reload, false, 258, 1820, 75, 150 },
        { Button.Share, true, 380, 1865, 80, 120 },
        { Button.Share, false, 370, 1816, 75, 150 },
        { Button.Search, true, 502, 1865, 80, 120 },
        { Button.Search, false, 482, 1816, 75, 150 },
        { Button.Done, true, 820, 1900, 120, 100 },
        { Button.Done, false, 820, 1850, 120, 100 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Layout_PortraitAndOtherOrientations(Button button, bool portrait, float x, float y, float width, float height)
    {
        // The screen size is passed in, so the table holds whatever the test world's own screen
        // is.
        var r = InAppWebViewZOLT.Layout(button, 1000, 2000, portrait);
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(width, r.Width, 2);
        Assert.Equal(height, r.Height, 2);
    }

    // every button lies whole in the strip below the frame, on the screen
    [Theory]
    [InlineData(540, 960, ScreenOrientation.Portrait)]
    [InlineData(960, 540, ScreenOrientation.LandscapeLeft)]
    [InlineData(1000, 2000, ScreenOrientation.Portrait)]
    public void Layout_EveryButtonInsideTheToolbarStrip(int width, int height, ScreenOrientation orientation)
    {
        var frame = InAppWebViewZOLT.FrameFor(width, height, orientation);
        foreach (var button in Enum.GetValues<Button>())
        {
            // Only `Portrait` selects the first layout; every other orientation, upside-down
            // portrait included, takes the second.
            var r = InAppWebViewZOLT.Layout(button, width, height, orientation == ScreenOrientation.Portrait);
            // The bounds are inclusive because buttons may touch the edge: at 1000 x 2000 in
            // portrait the strip starts at 1850, the highest button at 1865, and Done ends at 1900
            // + 100 = 2000 exactly.
            Assert.True(r.X >= 0 && r.Right <= width && r.Y >= frame.Bottom && r.Bottom <= height, $"{button} at {r} is not inside the strip {frame.Bottom}..{height}");
        }
    }

    /// <summary>
    /// The strip is 150 of 2000 in portrait and 200 otherwise, so the frame keeps 92.5 % or 90 % of
    /// the height.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1850f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 1800f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1800f)]
    public void Frame_FillsTheWidthAboveTheToolbarStrip(ScreenOrientation orientation, float height) =>
        Assert.Equal(new ScreenRect(0, 0, 1000, height), InAppWebViewZOLT.FrameFor(1000, 2000, orientation));

    /// <summary>
    /// Opens a page and runs frames until it can be seen and tapped. All three conditions are
    /// needed: the view starts invisible with an empty frame, and its picture can come later than
    /// its being shown. Returns the view that `OpenURL` made, which stays valid for the caller even
    /// when a later call makes another the current one.
    /// </summary>
    private WebView Open(string page)
    {
        _shell.Frames();
        _shell.Web.OpenURL(pages.UrlOf(page));
        var view = _shell.Web.CurrentWebView!;
        _shell.FramesUntil(() => view.IsShown && view.HasPagePicture && view.Frame.Height > 0, $"{page} shown");
        return view;
    }

    /// <summary>
    /// Turns the 0 to 1 colour channels into bytes, so a pixel can be compared with the page
    /// colours in `WebPages`.
    /// </summary>
    private static (byte R, byte G, byte B) PictureAt(WebView view, int x, int y)
    {
        var c = view.Picture.GetPixel(x, y);
        return ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));
    }

    /// <summary>
    /// Allows each channel to be off by 12, so 243 passes for 255 and 242 does not; a small shift
    /// in the rendered colour then fails no test.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    /// <summary>
    /// Looks for the address anywhere in the list, so an entry from an earlier visit would end the
    /// wait at once. Callers that visit a page twice have to clear the list in between.
    /// </summary>
    private void FinishedWith(WebView view, string page, List<string> finished) =>
        _shell.FramesUntil(() => finished.Contains(pages.UrlOf(page)), $"{page} finished");

    [Fact]
    public void OpenURL_InvisibleUntilTheFirstPageFinishes_ThenInItsFrameWithTheToolbar()
    {
        _shell.Frames();
        _shell.Web.OpenURL(pages.UrlOf("one.html"));
        var view = _shell.Web.CurrentWebView!;
        // Nothing has run since `OpenURL`, so this is the state the reader has while the first
        // page loads: the canvas and the animation are up, but the view has no area.
        Assert.Equal(new ScreenRect(0, 0, 0, 0), view.Frame);
        Assert.False(view.IsShown);
        Assert.True(_shell.Web.newCanvas!.ActiveSelf);
        Assert.True(_shell.HudChild("Web Animation").ActiveSelf);
        Assert.Same(view, _shell.Hud.webViewInstance);

        int? status = null;
        // Subscribing after `OpenURL` misses nothing, because the finish is reported while later
        // frames run.
        view.PageFinished += (s, _) => status = s;
        _shell.FramesUntil(() => status is not null, "the page's finish");
        Assert.Contains(status, new int?[] { 200, 304 }); // the browser may have the page from another test
        _shell.FramesUntil(() => view.HasPagePicture, "the page's picture");
        Assert.True(view.IsShown);
        // The portrait strip is 7.5 % of the height: 960 x 0.075 = 72, which leaves 888 for the
        // page.
        Assert.Equal(new ScreenRect(0, 0, 540, 888), view.Frame);
        _shell.FramesUntil(() => Near(PictureAt(view, 270, 150), WebPages.Red), "the page's own red in its picture");
        // One for each `ToolbarButton`.
        Assert.Equal(6, _shell.World.Gui.Commands.Count(c => c.Kind == Folio.Engine.Gui.GuiCommandKind.Button));

        // the loading animation goes 5 s after the page finished
        _shell.Seconds(5.2f);
        Assert.False(_shell.HudChild("Web Animation").ActiveSelf);
    }

    [Fact]
    public void Forward_OfferedOnlyAfterBack()
    {
        var view = Open("one.html");
        var finished = new List<string>();
        view.PageFinished += (_, url) => finished.Add(url);
        // The texture tells the state: `arrowGhost` is the greyed button and `arrow` the working
        // one.
        Assert.Same(_shell.Web.arrowGhost!.Texture, _shell.Drawn(Button.Forward)?.Texture);

        _shell.Tap(new Vector2(270, 150)); // the page's link
        FinishedWith(view, "two.html", finished);
        // The history flag is awaited apart from the finish event, so the test does not depend on
        // which of them comes first.
        _shell.FramesUntil(() => view.CanGoBack, "history after the link");
        _shell.Tap(_shell.CentreOf(Button.Forward)); // greyed: does nothing
        // An ignored tap gives no signal to wait for, so these frames leave time for a wrong
        // navigation to show in the address.
        _shell.Frames(30);
        Assert.Equal(pages.UrlOf("two.html"), view.Url);
        Assert.Same(_shell.Web.arrowGhost!.Texture, _shell.Drawn(Button.Forward)?.Texture);

        // The link has already put two.html in the list; left there, it would satisfy the later
        // wait after Forward before that page had loaded again.
        finished.Clear();
        _shell.Tap(_shell.CentreOf(Button.Back));
        FinishedWith(view, "one.html", finished);
        _shell.FramesUntil(() => view.CanGoForward, "forward history");
        // `CanGoForward` may have turned true after the toolbar was drawn, so one more frame draws
        // it from the new value.
        _shell.Frames();
        Assert.Same(_shell.Web.arrow!.Texture, _shell.Drawn(Button.Forward)?.Texture);

        finished.Clear();
        _shell.Tap(_shell.CentreOf(Button.Forward));
        FinishedWith(view, "two.html", finished);
        _shell.FramesUntil(() => Near(PictureAt(view, 270, 150), WebPages.Blue), "the second page's picture");
    }

    [Fact]
    public void Share_OpensTheSheetWithTheAddress_AndShowsTheLoadingAnimation()
    {
        var view = Open("one.html");
        // Outlasts the 5 s hide that follows the opening, so the animation seen after the tap can
        // only come from Share.
        _shell.Seconds(5.2f);
        Assert.False(_shell.HudChild("Web Animation").ActiveSelf);

        _shell.Tap(_shell.CentreOf(Button.Share));
        var sheet = ShareSheet.Of(_shell.World);
        Assert.Equal(("ORBELL URL", pages.UrlOf("one.html"), "Choose app to open link with"), (sheet.LastRequest?.Subject, sheet.LastRequest?.Text, sheet.LastRequest?.Title));
        Assert.Equal("Choose app to open link with", DeviceDialogs.Of(_shell.World).Current?.Title);
        Assert.True(_shell.HudChild("Web Animation").ActiveSelf); // 5 s though no page loads
        Assert.True(DeviceDialogs.Of(_shell.World).Choose(ShareSheet.CopyChoice));
        Assert.Equal(pages.UrlOf("one.html"), sheet.ClipboardText);
        _shell.Seconds(5.2f);
        Assert.False(_shell.HudChild("Web Animation").ActiveSelf);
        // Sharing hands over the address only; the view stays on its page.
        Assert.Equal(pages.UrlOf("one.html"), view.Url);
    }

    // an address that never answers: the reader sees what is loading, and the toolbar still works
    [Fact]
    public void OpenURL_AddressThatNeverAnswers_SaysItIsLoading_AndSearchStillWorks()
    {
        _shell.Frames();
        // Search loads this address, so it is pointed at a local page whose blue can be told from
        // the silent address.
        _shell.Web.searchStartPage = pages.UrlOf("two.html");
        _shell.Web.OpenURL(pages.SilentUrl);
        var view = _shell.Web.CurrentWebView!;
        _shell.Frames(30);
        Assert.False(view.IsShown);
        Assert.Contains(_shell.World.Gui.Commands, c => c.Text == InAppWebViewZOLT.LoadingText(pages.SilentUrl));

        _shell.Tap(_shell.CentreOf(Button.Search));
        // The blue pixel proves that the second page itself was drawn, which `IsShown` alone would
        // not.
        _shell.FramesUntil(() => view.IsShown && view.HasPagePicture && Near(PictureAt(view, 270, 150), WebPages.Blue), "the search start page in place of the silent one", seconds: 15);
        Assert.DoesNotContain(_shell.World.Gui.Commands, c => c.Text.StartsWith("Loading", StringComparison.Ordinal));
    }

    // the sheet is modal: a tap on the dimmed toolbar does nothing until the sheet is answered
    [Fact]
    public void ShareSheet_Open_TheToolbarBehindTakesNoTaps()
    {
        var view = Open("one.html");
        _shell.Tap(_shell.CentreOf(Button.Share));
        Assert.Equal(InAppWebViewZOLT.ShareTitle, DeviceDialogs.Of(_shell.World).Current?.Title);
        // The two taps would leave different traces: Done would close the view and Search would
        // change its address. The checks below therefore cover each of them.
        _shell.Tap(_shell.CentreOf(Button.Done));
        _shell.Tap(_shell.CentreOf(Button.Search));
        _shell.Frames(10);
        Assert.False(view.IsGone());
        Assert.Equal(pages.UrlOf("one.html"), view.Url);
        Assert.Equal(InAppWebViewZOLT.ShareTitle, DeviceDialogs.Of(_shell.World).Current?.Title);

        Assert.True(DeviceDialogs.Of(_shell.World).Choose(ShareSheet.CancelChoice));
        // The same tap as before now closes the view, which shows that the sheet, and not a missed
        // position, had blocked it.
        _shell.Tap(_shell.CentreOf(Button.Done));
        _shell.Frames();
        Assert.True(view.IsGone());
    }

    [Fact]
    public void Done_ClosesThePage_KeepsTheObject_ClearsTheTrackingFlag()
    {
        var view = Open("one.html");
        // Kept before closing, because the view component goes away while the object that carried
        // it must stay.
        var made = view.SceneObject;
        // Set by hand, so that the later check proves Done clears it and not that it was never
        // set.
        _shell.Tracking.webViewOpen = true;
        // Read just before the tap, so taps made while opening the page do not count.
        int taps = Haptics.Of(_shell.World).TapCount;
        _shell.Tap(_shell.CentreOf(Button.Done));
        _shell.Frames();
        Assert.True(view.IsGone());
        Assert.False(made.IsGone());
        Assert.Null(_shell.Web.CurrentWebView);
        Assert.False(_shell.Tracking.webViewOpen);
        Assert.False(_shell.Web.newCanvas!.ActiveSelf);
        Assert.Equal(taps + 1, Haptics.Of(_shell.World).TapCount);
        Assert.Empty(_shell.World.Gui.Commands);
    }

    [Fact]
    public void OpenURL_Twice_TheToolbarDrivesOnlyTheNewest()
    {
        var first = Open("one.html");
        var second = Open("two.html");
        Assert.NotSame(first, second);
        // A second `OpenURL` leaves the first view open, so two exist here and Done must close
        // only the later one.
        _shell.Tap(_shell.CentreOf(Button.Done));
        _shell.Frames();
        Assert.True(second.IsGone());
        Assert.False(first.IsGone());
        Assert.True(first.IsShown);
    }

    // addresses are outside input: only http and https load
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<h1>hi</h1>")]
    [InlineData("chrome://settings")]
    public void OpenURL_OtherSchemes_RefusedWithAnErrorStatus(string address)
    {
        _shell.Frames();
        _shell.Web.OpenURL(address);
        var view = _shell.Web.CurrentWebView!;
        int? status = null;
        // A refusal is reported like any finished page, in a later frame, so this handler is still
        // in time.
        view.PageFinished += (s, _) => status = s;
        _shell.Frames(3);
        Assert.Equal(WebView.ErrorStatus, status);
        Assert.Contains(_shell.World.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error && l.Text.Contains($"refused to load '{address}'", StringComparison.Ordinal));
        Assert.False(view.HasPagePicture);
    }
}
