namespace Folio.Components.Shell;

using System.Collections;
using Folio.Components.Recognition;
using Folio.Engine.Audio;
using Folio.Engine.Components;
using Folio.Engine.Http;
using Folio.Engine.Input;
using Folio.Engine.Routines;
using Folio.Engine.Scene;
using Folio.Engine.UI;
using Folio.Platform.AR;
using Folio.Platform.Device;

/// <summary>
/// The HUD over the camera picture: four debug lines, the download progress bar with the trackable-found
/// sound and a medium haptic tap, the scanning-for-content image that follows the recognition scan line,
/// and the clearing of the bundle cache when it starts. One per scene; the content loader reaches it
/// through its <c>canvasManagerGoesHere</c>, other components by a scene-wide lookup. Its public operations
/// are also what the scene's on-screen buttons call. Main thread only.
/// </summary>
/// <remarks>
/// <para>The four debug lines are a developer's: they stay written (scenarios and tests read them) but their
/// panel (<c>debugPanel</c>) is not drawn for readers; <see cref="DeveloperPanelKey"/> (F3) shows and hides
/// it (<see cref="ToggleDeveloperPanel"/>).</para>
/// The menus, torch, screenshot flash, loading animations and orientation handling are the same
/// component's, in CanvasManagerQARN.Menus.cs; their fields are here in their places. A reference the HUD needs and
/// does not have is an error naming the field; the progress bar then goes on without that piece, so a download never
/// waits on a missing label.
/// </remarks>
public sealed partial class CanvasManagerQARN : Component
{
    /// <summary>The key that shows and hides the developer panel with the debug lines.</summary>
    public const Key DeveloperPanelKey = Key.F3;

    private bool _developerPanelShown;

    /// <summary>True while the developer panel (the debug lines) is drawn.</summary>
    public bool DeveloperPanelShown => _developerPanelShown;

    // ---- sounds ----

    /// <summary>Played, with a medium haptic tap, when a content download starts.</summary>
    public AudioSource? trackableFoundSound;
    public AudioSource? flashlightOnSound;
    public AudioSource? flashlightOffSound;
    public AudioSource? menuButtonSound;
    public AudioSource? secretButtonSound;
    public AudioSource? screenshotSound;
    public AudioSource? webViewSound;

    // ---- progress ----

    /// <summary>Shows download progress from 0 to 1; its scene object shows only while a download runs.</summary>
    public UiSlider? progressSlider;

    // ---- debug panel (set in the scene file, not public) ----
    // the scene file assigns these private settings, and the menu, torch and screenshot operations
    // read and write the state below: the compiler sees neither
#pragma warning disable CS0169, CS0649, IDE0044

    [Setting] private SceneObject? debugPanel;

    /// <summary>The download status: "Downloading" or "Download complete".</summary>
    [Setting] private UiTextLabel? debugText1;
    [Setting] private UiTextLabel? debugText2;
    [Setting] private UiTextLabel? debugText3;
    [Setting] private UiTextLabel? debugText4;

    // ---- scene objects, shown and hidden through their own active flag ----

    /// <summary>Shown exactly while the recognition scan line shows.</summary>
    public SceneObject? scanningForContentImage;
    public SceneObject? menu;
    public SceneObject? flashlightBlueOutline;
    public SceneObject? flashlightNoOutline;
    public SceneObject? instructionMenu;
    public SceneObject? whiteScreen;
    public SceneObject? loadingGif;
    public SceneObject? horizLoadingGif;
    public SceneObject? loadingWebAnimation;
    public SceneObject? loadingWebAnimation2;

    /// <summary>The content-download animation, shown together with the progress bar.</summary>
    public SceneObject? loadingAnimation;
    public SceneObject? websiteImage;
    public SceneObject? recordIcon;
    public SceneObject? stopIcon;
    public SceneObject? utilityMethods;
    public SceneObject? recordGif;
    public SceneObject? savedMessage;

    /// <summary>The in-app web view most recently opened; written by the web view, not read here.</summary>
    [NotSetting] public Component? webViewInstance;
    public SceneObject? menuButtonLeft;
    public SceneObject? menuButtonRight;

    // ---- state ----

    private bool scanLineOn;
    private bool flashLightOn;
    private bool savingScreenshot;
    private bool loadedGif;
    private bool isRecording;
    private SceneObject? currLoadingGif;
    private int oldOrientation;
#pragma warning restore CS0169, CS0649, IDE0044

    private ScanLineOverlay? _overlay;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The scan-line flag as last mirrored.</summary>
    public bool ScanLineOn => scanLineOn;

    // ---- engine calls ----

    /// <summary>Clears the whole bundle cache: every kept bundle version is dropped. Then puts the web loading
    /// screen and the loading animations on their sorting layers and makes the animations visible.</summary>
    protected override void OnStart()
    {
        if (!World.Http.Cache.Clear())
            Log.Warning($"{this}: some files of the bundle cache in {World.Http.Cache.Folder} could not be removed");
        ShowDeveloperPanel(false);
        StartMenus();
    }

    /// <summary>Mirrors the scene's scan-line overlay into <see cref="ScanLineOn"/> and the
    /// scanning-for-content image (a scene without an overlay leaves both as they are), then swaps the
    /// loading animations when the screen has turned.</summary>
    protected override void OnFrame()
    {
        var overlay = FindOverlay();
        if (overlay is not null)
        {
            scanLineOn = overlay.scanLineOn;
            if (!scanningForContentImage.IsGone()) scanningForContentImage!.SetActive(scanLineOn);
        }
        CheckOrientation();
        if (World.Input.KeyReleased(DeveloperPanelKey)) ToggleDeveloperPanel();
    }

    /// <summary>Shows or hides the developer panel: its graphics are drawn or not, while its objects (and the
    /// debug lines' texts) stay as they are.</summary>
    public void ToggleDeveloperPanel() => ShowDeveloperPanel(!_developerPanelShown);

    private void ShowDeveloperPanel(bool shown)
    {
        _developerPanelShown = shown;
        if (debugPanel.IsGone()) return; // a scene without one has no debug lines to show
        foreach (var graphic in debugPanel!.GetComponentsInChildren<UiGraphic>(includeInactive: true))
            graphic.Enabled = shown;
    }

    // ---- operations ----

    public void SetDebugText1(string text) => SetText(debugText1, nameof(debugText1), text);

    public void SetDebugText2(string text) => SetText(debugText2, nameof(debugText2), text);

    public void SetDebugText3(string text) => SetText(debugText3, nameof(debugText3), text);

    public void SetDebugText4(string text) => SetText(debugText4, nameof(debugText4), text);

    /// <summary>Stops the progress routines this HUD hosts itself under the name "ProgressBar". A download's
    /// bar runs on the loader, so this does not end it.</summary>
    public void StopProgressBar() => StopRoutine(nameof(ProgressBar));

    /// <summary>
    /// Shows <paramref name="request"/>'s download on the bar. Started by the download routine as a routine
    /// of the loader just before the request is sent. At once: the trackable-found sound and a medium tap if
    /// the scene's loader has <c>shouldPlaySound</c> set; the bar at 0, the download animation and the bar
    /// shown, debug line 1 "Downloading". Then each frame while the progress is below 1 the bar follows it,
    /// until the request reports an error. At the end, "Download complete" and both hidden: a failed
    /// download ends the bar the same way (the loader reports the failure). Stopped from outside, it ends
    /// without its end step and leaves the bar showing until a later bar ends.
    /// </summary>
    public IEnumerator ProgressBar(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var loader = World.Find<GrabFileFromURLZOLT>();
        if (loader is not null && loader.shouldPlaySound) PlayTrackableFoundSound();

        if (!progressSlider.IsGone()) progressSlider!.value = 0;
        else Report(nameof(progressSlider));
        Show(loadingAnimation, nameof(loadingAnimation), true);
        if (!progressSlider.IsGone()) progressSlider!.SceneObject.SetActive(true);
        SetDebugText1("Downloading");

        while (request.Progress < 1)
        {
            yield return Wait.NextFrame;
            if (!progressSlider.IsGone()) progressSlider!.value = request.Progress;
            if (request.Error is not null) break;
        }

        SetDebugText1("Download complete");
        Show(loadingAnimation, nameof(loadingAnimation), false);
        if (!progressSlider.IsGone()) progressSlider!.SceneObject.SetActive(false);
    }

    private void PlayTrackableFoundSound()
    {
        Haptics.Of(World).MediumTap();
        if (trackableFoundSound.IsGone()) Report(nameof(trackableFoundSound));
        else trackableFoundSound!.Play();
    }

    private void SetText(UiTextLabel? label, string field, string text)
    {
        if (label.IsGone()) Report(field);
        else label!.text = text;
    }

    private void Show(SceneObject? obj, string field, bool active)
    {
        if (obj.IsGone()) Report(field);
        else obj!.SetActive(active);
    }

    /// <summary>A missing reference is said once per field: the debug lines are written every frame while
    /// recognition scans.</summary>
    private void Report(string field)
    {
        if (_reported.Add(field)) Log.Error($"{this}: {field} is not set");
    }

    /// <summary>The scene's scan-line overlay this frame: one on an active object, as a scene-wide lookup
    /// finds it. An overlay found earlier is kept only while its object stays active; once it is deactivated
    /// or gone, the lookup runs again each frame, and none found leaves the image as it is.</summary>
    private ScanLineOverlay? FindOverlay()
    {
        if (!_overlay.IsGone() && _overlay!.SceneObject.ActiveInHierarchy) return _overlay;
        _overlay = World.Find<ScanLineOverlay>();
        return _overlay;
    }
}
