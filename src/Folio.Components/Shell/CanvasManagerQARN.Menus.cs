namespace Folio.Components.Shell;

using System.Collections;
using Folio.Engine.Geometry;
using Folio.Engine.Input;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Routines;
using Folio.Engine.Scene;
using Folio.Engine.UI;
using Folio.Platform.AR;
using Folio.Platform.Device;

/// <summary>
/// The HUD's menus, torch, screenshot flash and loading animations: the operations the scene's buttons and
/// the in-app web view call, the orientation swap of the loading animations, and the routines behind them.
/// </summary>
/// <remarks>
/// Every delayed hide of the web loading animation is a timer of its own: a later show does not cancel a
/// pending hide, so a hide asked for at 0 s followed by a show at 4 s still hides at 5 s. The screen is
/// captured by the platform's capture facility, which calls <see cref="ScreenshotTaken"/> with the picture
/// and <see cref="ScreenshotSaved"/> with the saved file (or <see cref="ScreenshotFailed"/> with the reason
/// it could not be saved), all on the main thread. A screenshot waits for the storage permission's answer
/// and saves nothing without it; the shutter and flash follow the saved file, and a failure is a notice to
/// the reader.
/// </remarks>
public sealed partial class CanvasManagerQARN
{
    /// <summary>How long the web loading animation stays after a hide is asked for.</summary>
    public const float WebAnimationHideSeconds = 5f;

    /// <summary>What the reader is told when a screenshot is refused the storage permission.</summary>
    public const string StorageDeniedNotice = "The screenshot was not saved: Folio may not save pictures (the " +
        "storage permission was denied)";

    private int _screenshotsPending, _flashesOnTheWay, _capturesAfterFlash;

    /// <summary>The loading animation that fits the current orientation; none before the first known one.</summary>
    public SceneObject? CurrentLoadingGif => currLoadingGif;

    public bool FlashLightOn => flashLightOn;

    public bool SavingScreenshot => savingScreenshot;

    public bool LoadedGif => loadedGif;

    // ---- start and every frame ----

    private void StartMenus()
    {
        SetSortingLayer(websiteImage, SortingLayers.Background);
        SetSortingLayer(loadingGif, SortingLayers.Foreground);
        SetSortingLayer(horizLoadingGif, SortingLayers.Foreground);
        StartRoutine(InitializeGif());
    }

    /// <summary>The orientation swap runs once per change, not in every frame.</summary>
    private void CheckOrientation()
    {
        int now = (int)World.Screen.Orientation;
        if (now == oldOrientation) return;
        OnOrientationChanged();
        oldOrientation = now;
    }

    /// <summary>Portrait takes the portrait animation, every other orientation the landscape one; an animation
    /// that shows is swapped for the other, a hidden one stays hidden.</summary>
    private void OnOrientationChanged()
    {
        if (World.Screen.Orientation == ScreenOrientation.Portrait)
        {
            currLoadingGif = loadingGif;
            if (!horizLoadingGif.IsGone() && horizLoadingGif!.ActiveSelf)
            {
                horizLoadingGif.SetActive(false);
                Show(loadingGif, nameof(loadingGif), true);
            }
        }
        else
        {
            currLoadingGif = horizLoadingGif;
            if (!loadingGif.IsGone() && loadingGif!.ActiveSelf)
            {
                loadingGif.SetActive(false);
                Show(horizLoadingGif, nameof(horizLoadingGif), true);
            }
        }
    }

    // ---- for the in-app web view ----

    /// <summary>Shows the current loading animation and both web animation pieces; within the first half
    /// second their graphics are still transparent (see <see cref="InitializeGif"/>).</summary>
    public void ShowWebLoadingAnimation()
    {
        if (!loadedGif) StartRoutine(InitializeGif());
        if (!currLoadingGif.IsGone()) currLoadingGif!.SetActive(true);
        Show(loadingWebAnimation, nameof(loadingWebAnimation), true);
        Show(loadingWebAnimation2, nameof(loadingWebAnimation2), true);
    }

    /// <summary>Hides the web loading animation 5 s from now, on a timer of its own.</summary>
    public void HideWebLoadingAnimation() => StartRoutine(DelayHideLoadingAnimation());

    public void PlayWebViewButtonSound() => Play(webViewSound, nameof(webViewSound));

    // ---- for the scene's buttons ----

    public void OpenMenu()
    {
        Log.Developer("Open Menu");
        Haptics.Of(World).LightTap();
        Flip(menu, nameof(menu));
        Play(menuButtonSound, nameof(menuButtonSound));
    }

    public void InstructionMenu()
    {
        Haptics.Of(World).LightTap();
        Flip(instructionMenu, nameof(instructionMenu));
        Play(menuButtonSound, nameof(menuButtonSound));
    }

    /// <summary>Flips the torch; the button's look and the sound follow the HUD's flag, whether or not the
    /// camera could switch.</summary>
    public void ToggleFlashlight()
    {
        Haptics.Of(World).LightTap();
        flashLightOn = !flashLightOn;
        var torch = World.Find<Torch>();
        if (torch is null) Report("the AR camera's torch");
        else torch.Switch(flashLightOn);
        Show(flashlightBlueOutline, nameof(flashlightBlueOutline), !flashLightOn);
        Show(flashlightNoOutline, nameof(flashlightNoOutline), flashLightOn);
        if (flashLightOn) Play(flashlightOnSound, nameof(flashlightOnSound));
        else Play(flashlightOffSound, nameof(flashlightOffSound));
    }

    /// <summary>
    /// Takes a screenshot once the reader allows pictures to be saved: with the storage permission granted,
    /// the capture facility takes the next drawn frame; otherwise the permission is asked for and the capture
    /// waits for the answer (so the question is not in the picture), and a refusal saves nothing and says so.
    /// A screenshot asked for while an earlier one's flash is on its way is taken once that flash has gone,
    /// so it shows the scene, not the flash. The shutter and the flash follow the saved file; a picture that
    /// could not be saved is told to the reader instead.
    /// </summary>
    public void Screenshot()
    {
        var permissions = Permissions.Of(World);
        _screenshotsPending++;
        savingScreenshot = true;
        if (permissions.HasUserAuthorizedPermission(Permissions.WriteExternalStorage))
        {
            Capture();
            return;
        }
        permissions.RequestUserPermission(Permissions.WriteExternalStorage);
        StartRoutine(CaptureOnceAllowed());
    }

    public void ShowWebLoadingScreen() => Show(websiteImage, nameof(websiteImage), true);

    public void HideWebLoadingScreen() => Show(websiteImage, nameof(websiteImage), false);

    /// <summary>Hides the web loading animation now; hides already pending still run.</summary>
    public void HideWebLoadingAnimationImmediately() => HideWebAnimation();

    /// <summary>Shows the recorded clip's utility panel while recording; nothing sets the recording flag, so
    /// this does nothing.</summary>
    public void RecordVideo()
    {
        if (isRecording) Show(utilityMethods, nameof(utilityMethods), true);
    }

    public void CloseUtilityMethods() => Show(utilityMethods, nameof(utilityMethods), false);

    /// <summary>Shows the "saved" confirmation (which stays) and closes the utility panel.</summary>
    public void SavePreviewToGallery()
    {
        Show(savedMessage, nameof(savedMessage), true);
        CloseUtilityMethods();
    }

    /// <summary>Recording is not part of the app, so there is no preview to share.</summary>
    public void SharePreview() { }

    /// <summary>Recording is not part of the app, so there is no preview to show.</summary>
    public void ShowPreview() { }

    // ---- capture hooks (main thread) ----

    /// <summary>The capture exists; the shutter and the flash wait for the file (see
    /// <see cref="ScreenshotSaved"/>).</summary>
    private void ScreenshotTaken(Texture image) { }

    /// <summary>The capture is in <paramref name="path"/> (the capture facility has logged where): the shutter
    /// sounds and the screen flashes.</summary>
    private void ScreenshotSaved(string path)
    {
        Play(screenshotSound, nameof(screenshotSound));
        StartRoutine(WhiteScreen());
    }

    /// <summary>The picture could not be saved: the reader is told why; no shutter, no flash.</summary>
    private void ScreenshotFailed(string reason)
    {
        Notices.Of(World).Show(reason);
        ScreenshotDone();
    }

    // ---- routines ----

    /// <summary>The loading animations' graphics start transparent and turn opaque white after half a second.</summary>
    private IEnumerator InitializeGif()
    {
        SetRawColour(Color.Clear);
        yield return Wait.Seconds(0.5f);
        SetRawColour(Color.White);
        loadedGif = true;
    }

    private IEnumerator DelayHideLoadingAnimation()
    {
        yield return Wait.Seconds(WebAnimationHideSeconds);
        HideWebAnimation();
    }

    /// <summary>The screenshot flash: white for 0.15 s, 0.2 s after the picture was saved. Captures asked for
    /// meanwhile are taken once it has gone.</summary>
    private IEnumerator WhiteScreen()
    {
        _flashesOnTheWay++;
        try
        {
            yield return Wait.Seconds(0.2f);
            Show(whiteScreen, nameof(whiteScreen), true);
            yield return Wait.Seconds(0.15f);
            Show(whiteScreen, nameof(whiteScreen), false);
        }
        finally
        {
            _flashesOnTheWay--;
        }
        ScreenshotDone();
        if (_flashesOnTheWay == 0)
        {
            for (; _capturesAfterFlash > 0; _capturesAfterFlash--) Capture();
        }
    }

    /// <summary>Waits for the reader's answer to the storage question, then captures, or says that nothing
    /// is saved without the permission.</summary>
    private IEnumerator CaptureOnceAllowed()
    {
        var permissions = Permissions.Of(World);
        while (!permissions.WasAnswered(Permissions.WriteExternalStorage)) yield return Wait.NextFrame;
        if (permissions.HasUserAuthorizedPermission(Permissions.WriteExternalStorage))
        {
            Capture();
            yield break;
        }
        Log.Info($"{this}: no screenshot: {Permissions.WriteExternalStorage} was denied");
        Notices.Of(World).Show(StorageDeniedNotice);
        ScreenshotDone();
    }

    /// <summary>Asks for the location permission and looks again every frame until it is granted, for as long
    /// as the HUD lives. No part of the app starts it.</summary>
    private IEnumerator AskForLocation()
    {
        var permissions = Permissions.Of(World);
        if (permissions.HasUserAuthorizedPermission(Permissions.FineLocation)) yield break;
        permissions.RequestUserPermission(Permissions.FineLocation);
        while (!permissions.HasUserAuthorizedPermission(Permissions.FineLocation)) yield return Wait.NextFrame;
    }

    // ---- helpers ----

    /// <summary>Asks the capture facility for the next drawn frame, or, while a flash is on its way, for the
    /// first frame after it.</summary>
    private void Capture()
    {
        if (_flashesOnTheWay > 0) _capturesAfterFlash++;
        else ScreenCapture.Of(World).Request(ScreenshotTaken, ScreenshotSaved, ScreenshotFailed);
    }

    /// <summary>One screenshot has ended (flashed, failed or refused); the flag clears with the last.</summary>
    private void ScreenshotDone()
    {
        _screenshotsPending = Math.Max(0, _screenshotsPending - 1);
        savingScreenshot = _screenshotsPending > 0;
    }

    private void HideWebAnimation()
    {
        if (!currLoadingGif.IsGone()) currLoadingGif!.SetActive(false);
        Show(loadingWebAnimation, nameof(loadingWebAnimation), false);
        Show(loadingWebAnimation2, nameof(loadingWebAnimation2), false);
    }

    private void SetRawColour(Color colour)
    {
        foreach (var (obj, field) in new[] { (loadingGif, nameof(loadingGif)), (horizLoadingGif, nameof(horizLoadingGif)), (loadingWebAnimation, nameof(loadingWebAnimation)) })
        {
            if (obj.IsGone()) Report(field);
            else if (obj!.GetComponent<UiRawImage>() is { } raw) raw.color = colour;
            else Report(field + "'s raw image");
        }
    }

    private void SetSortingLayer(SceneObject? obj, string layer)
    {
        if (obj.IsGone()) return; // reported when the object is first used
        if (obj!.GetComponent<Renderer>() is { } renderer) renderer.sortingLayerName = layer;
    }

    private void Flip(SceneObject? obj, string field)
    {
        if (obj.IsGone()) Report(field);
        else obj!.SetActive(!obj.ActiveSelf);
    }

    private void Play(Folio.Engine.Audio.AudioSource? sound, string field)
    {
        if (sound.IsGone()) Report(field);
        else sound!.Play();
    }
}
