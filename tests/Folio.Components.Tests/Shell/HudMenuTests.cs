namespace Folio.Components.Tests.Shell;

using Folio.Components.Shell;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Input;
using Folio.Platform.AR;
using Folio.Platform.Device;

/// <summary>The HUD's web loading animation and its timers, the orientation swap, the menus, the torch,
/// the screenshot flash and the permissions behind it.</summary>
// its worlds make a tracking manager, whose shared instance is class-wide
[Collection(Fixtures.ClassWideState.Name)]
public sealed class HudMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row too gets a
    /// world with no timers, dialogs or orientation left over from another.
    /// </summary>
    private readonly ShellWorld _shell = new();

    public void Dispose() => _shell.Dispose();

    private bool Showing(string child) => _shell.HudChild(child).ActiveSelf;

    // a later show does not cancel a pending hide, and each hide waits its own 5 s
    [Fact]
    public void WebLoadingAnimation_HideTimers_RunIndependently()
    {
        _shell.Frames(); // the first known orientation: the portrait animation is the current one
        _shell.Hud.ShowWebLoadingAnimation();
        _shell.Hud.HideWebLoadingAnimation();               // t = 0: hides at 5
        _shell.Seconds(4);
        _shell.Hud.ShowWebLoadingAnimation();               // t = 4
        _shell.Seconds(0.5f);
        _shell.Hud.HideWebLoadingAnimation();               // t = 4.5: hides at 9.5
        _shell.Seconds(0.4f);
        // t = 4 + 0.5 + 0.4 = 4.9, just short of the first hide. The checks sit 0.1 s either side
        // of the 5 s mark, so a frame's length cannot tip them over it.
        Assert.True(Showing("Loading Gif") && Showing("Web Animation") && Showing("Web Animation 2"));
        _shell.Seconds(0.2f);                               // t = 5.1
        Assert.False(Showing("Loading Gif") || Showing("Web Animation") || Showing("Web Animation 2"));

        // The hide asked for at 4.5 is still pending here. If the first hide had taken the second
        // with it, the animation would still be showing at 9.6.
        _shell.Hud.ShowWebLoadingAnimation();               // t = 5.1, shown again until the second hide
        _shell.Seconds(4.3f);                               // t = 9.4
        Assert.True(Showing("Web Animation"));
        _shell.Seconds(0.2f);                               // t = 9.6
        Assert.False(Showing("Web Animation"));
    }

    /// <summary>
    /// Upright portrait alone uses the portrait animation; upside-down portrait goes with the two
    /// landscape cases.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, "Loading Gif")]
    [InlineData(ScreenOrientation.PortraitUpsideDown, "Horiz Loading Gif")]
    [InlineData(ScreenOrientation.LandscapeLeft, "Horiz Loading Gif")]
    [InlineData(ScreenOrientation.LandscapeRight, "Horiz Loading Gif")]
    public void Orientation_PicksTheLoadingAnimation(ScreenOrientation orientation, string expected)
    {
        // Set before the first frame, because the HUD reads the orientation while a frame runs,
        // not when the property changes.
        _shell.World.Screen.Orientation = orientation;
        _shell.Frames();
        Assert.Equal(expected, _shell.Hud.CurrentLoadingGif?.Name);
    }

    [Fact]
    public void Orientation_SwapsAShowingAnimationOncePerChange()
    {
        _shell.Frames();
        _shell.Hud.ShowWebLoadingAnimation();
        Assert.True(Showing("Loading Gif"));

        // The animation is showing when the screen turns, so a single frame has to do two things:
        // show the landscape one and hide the portrait one.
        _shell.World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        _shell.Frames();
        Assert.True(Showing("Horiz Loading Gif"));
        Assert.False(Showing("Loading Gif"));

        // the same orientation in later frames swaps nothing: an animation shown by hand stays
        _shell.HudChild("Loading Gif").SetActive(true);
        _shell.Frames(3);
        Assert.True(Showing("Loading Gif") && Showing("Horiz Loading Gif"));

        // turning while hidden changes only which one is current
        _shell.Hud.HideWebLoadingAnimationImmediately();
        // Switched off by hand as it was switched on by hand. Otherwise the last check could not
        // tell an animation that the turn had shown from one left over from the step before.
        _shell.HudChild("Loading Gif").SetActive(false);
        _shell.World.Screen.Orientation = ScreenOrientation.Portrait;
        _shell.Frames();
        Assert.Equal("Loading Gif", _shell.Hud.CurrentLoadingGif?.Name);
        Assert.False(Showing("Loading Gif") || Showing("Horiz Loading Gif"));
    }

    /// <summary>
    /// The wait of 0.55 s passes the half second by a small margin. Comparing with White covers the
    /// alpha as well, so the check fails if the colour comes back while the graphic is still
    /// transparent.
    /// </summary>
    [Fact]
    public void InitializeGif_GraphicsTransparentForHalfASecond_ThenOpaqueWhite()
    {
        _shell.Frames();
        var raw = _shell.HudChild("Loading Gif").GetComponent<Folio.Engine.UI.UiRawImage>()!;
        Assert.Equal(0f, raw.color.A);
        Assert.False(_shell.Hud.LoadedGif);
        _shell.Seconds(0.55f);
        Assert.Equal(Folio.Engine.Geometry.Color.White, raw.color);
        Assert.True(_shell.Hud.LoadedGif);
    }

    [Fact]
    public void MenuAndInstructions_FlipOnEachCall()
    {
        _shell.Frames();
        _shell.Hud.OpenMenu();
        _shell.Hud.InstructionMenu();
        Assert.True(Showing("Menu") && Showing("Instructions"));
        Assert.Contains(_shell.World.Log.Lines, l => l.Text == "Open Menu");
        _shell.Hud.OpenMenu();
        _shell.Hud.InstructionMenu();
        Assert.False(Showing("Menu") || Showing("Instructions"));
        // Two menu calls and two instruction calls give four taps, so closing gives haptic
        // feedback just as opening does.
        Assert.Equal(4, Haptics.Of(_shell.World).TapCount);
    }

    [Fact]
    public void ToggleFlashlight_TwiceLeavesTheTorchOffAndTheBlueOutline()
    {
        var camera = _shell.World.CreateObject("AR Camera");
        // The object stays inactive until the page database path is set, so the camera source
        // already has it when the object is activated.
        camera.SetActive(false);
        camera.AddComponent<CameraSource>().pageDatabasePath = PageDatabases.Resolve("content/pages/pages.json");
        var torch = camera.AddComponent<Torch>();
        camera.SetActive(true);
        _shell.Frames();
        _shell.Hud.ToggleFlashlight();
        Assert.True(torch.IsOn);
        // The outlines work as a pair that shows the torch's state: "No Outline" while it is on,
        // "Blue Outline" while it is off. Exactly one of them is active after each toggle.
        Assert.True(Showing("No Outline"));
        Assert.False(Showing("Blue Outline"));
        _shell.Hud.ToggleFlashlight();
        Assert.False(torch.IsOn);
        Assert.False(_shell.Hud.FlashLightOn);
        Assert.True(Showing("Blue Outline"));
        Assert.False(Showing("No Outline"));
    }

    /// <summary>Runs <paramref name="test"/> with the pictures folder pointed at a fresh folder of its own.</summary>
    private void WithPictures(Action<string> test)
    {
        var pictures = Path.Combine(Path.GetTempPath(), "folio-hud-pictures", Guid.NewGuid().ToString("N"));
        ScreenCapture.Of(_shell.World).SaveFolder = pictures;
        try { test(pictures); }
        finally
        {
            if (Directory.Exists(pictures)) Directory.Delete(pictures, recursive: true);
        }
    }

    /// <summary>The host's hand-over of a drawn frame, then frames until its save has been reported.</summary>
    private void DeliverAndSave()
    {
        var capture = ScreenCapture.Of(_shell.World);
        Assert.True(capture.IsWanted);
        capture.Deliver(2, 2, new byte[16]);
        Assert.True(capture.WaitForSaves(TimeSpan.FromSeconds(10)));
        _shell.Frames();
    }

    // the capture waits for the answer, so the question is not in the picture; a refusal saves nothing
    [Theory]
    [InlineData(Permissions.Allow, 1)]
    [InlineData(Permissions.Deny, 0)]
    public void Screenshot_AnsweredByATap_CapturesOnlyOnceAllowed(string answer, int pictures)
    {
        WithPictures(folder =>
        {
            _shell.Frames();
            _shell.Hud.Screenshot();
            var dialogs = DeviceDialogs.Of(_shell.World);
            Assert.Equal("permission:" + Permissions.WriteExternalStorage, dialogs.Current?.Key);
            _shell.Frames(3);
            Assert.False(ScreenCapture.Of(_shell.World).IsWanted); // not while the question shows
            Assert.True(dialogs.Choose(answer));
            _shell.Frames();
            Assert.Equal(pictures == 1, ScreenCapture.Of(_shell.World).IsWanted);
            if (pictures == 1)
            {
                DeliverAndSave();
                _shell.Seconds(0.25f);
                Assert.True(Showing("White Screen")); // the flash follows the saved file
                _shell.Seconds(0.15f);
                Assert.False(Showing("White Screen"));
                Assert.Single(Directory.GetFiles(folder, "*.png"));
            }
            else
            {
                _shell.Seconds(0.5f);
                Assert.False(Showing("White Screen"));
                Assert.False(Directory.Exists(folder));
                Assert.Equal([CanvasManagerQARN.StorageDeniedNotice], Notices.Of(_shell.World).Current);
            }
            Assert.False(_shell.Hud.SavingScreenshot);
        });
    }

    // a capture asked for while the flash is on its way would take the white screen: it waits for it to go
    [Fact]
    public void Screenshot_DuringTheFlash_IsTakenAfterIt()
    {
        WithPictures(folder =>
        {
            Permissions.Of(_shell.World).Answer(Permissions.WriteExternalStorage, granted: true);
            _shell.Frames();
            _shell.Hud.Screenshot();
            DeliverAndSave();
            _shell.Seconds(0.25f);
            Assert.True(Showing("White Screen"));
            _shell.Hud.Screenshot();
            Assert.False(ScreenCapture.Of(_shell.World).IsWanted);
            _shell.Seconds(0.15f);
            Assert.False(Showing("White Screen"));
            Assert.True(ScreenCapture.Of(_shell.World).IsWanted);
            Assert.True(_shell.Hud.SavingScreenshot);
            DeliverAndSave();
            _shell.Seconds(0.4f);
            Assert.False(_shell.Hud.SavingScreenshot);
            Assert.Equal(2, Directory.GetFiles(folder, "*.png").Length);
        });
    }

    // no shutter or flash for a picture that was not saved: the reader is told why
    [Fact]
    public void Screenshot_FolderCannotBeMade_NoFlashAndTheReaderIsTold()
    {
        WithPictures(folder =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            File.WriteAllText(folder, "a file where the folder should be");
            try
            {
                Permissions.Of(_shell.World).Answer(Permissions.WriteExternalStorage, granted: true);
                _shell.Frames();
                _shell.Hud.Screenshot();
                DeliverAndSave();
                _shell.Seconds(0.5f);
                Assert.False(Showing("White Screen"));
                Assert.False(_shell.Hud.SavingScreenshot);
                var notice = Assert.Single(Notices.Of(_shell.World).Current);
                Assert.StartsWith("The screenshot was not saved", notice, StringComparison.Ordinal);
                Assert.Contains(folder, notice, StringComparison.Ordinal);
            }
            finally
            {
                File.Delete(folder);
            }
        });
    }

    [Fact]
    public void Screenshot_PermissionGrantedBefore_AsksNoMore()
    {
        _shell.Frames();
        // The grant is recorded directly, without a dialog, and before the screenshot is asked
        // for. SavingScreenshot is then set within the call itself, with no frame needed.
        Permissions.Of(_shell.World).Answer(Permissions.WriteExternalStorage, granted: true);
        _shell.Hud.Screenshot();
        Assert.Null(DeviceDialogs.Of(_shell.World).Current);
        Assert.True(_shell.Hud.SavingScreenshot);
    }

    [Fact]
    public void AskForLocation_PollsEveryFrameUntilGranted()
    {
        _shell.Frames();
        // Starting the routine runs it as far as its first wait, so its permission dialog is
        // already there to be refused before any frame has passed.
        var asking = _shell.Hud.StartRoutine("AskForLocation");
        var permissions = Permissions.Of(_shell.World);
        Assert.True(DeviceDialogs.Of(_shell.World).Choose(Permissions.Deny));
        _shell.Frames(5);
        Assert.False(asking.IsDone); // a refusal leaves it polling
        // The grant comes from outside the dialog, as if given in the device's settings. The
        // routine learns of it only by asking again in the next frame.
        permissions.Answer(Permissions.FineLocation, granted: true);
        _shell.Frames();
        Assert.True(asking.IsDone);
    }
}
