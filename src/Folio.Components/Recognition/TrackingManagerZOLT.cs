namespace Folio.Components.Recognition;

using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Platform.AR;

/// <summary>
/// Publishes every frame whether cloud recognition is scanning, and keeps the saved video states: for
/// each video player on page content, whether it was playing when its content was hidden, so that it can
/// resume when the content shows again. One per scan scene, reached through <see cref="sharedInstance"/>
/// or a scene-wide lookup. Main thread only.
/// </summary>
/// <remarks>
/// Both flags are true while recognition scans, that is while no page is on screen: the loader switches
/// recognition off while a page is shown. The table of saved states is never cleared by the system's
/// own code; entries of destroyed content stay under objects that are gone, and new content brings new keys.
/// </remarks>
public sealed class TrackingManagerZOLT : Component
{
    /// <summary>The last one created; read by video players through the class.</summary>
    public static TrackingManagerZOLT? sharedInstance;

    /// <summary>The scan-line overlay's <c>scanLineOn</c>, refreshed every frame.</summary>
    [NotSetting] public bool trackingIsOnAndScanLineIsOn;

    /// <summary>The scan-line overlay both flags follow. Required.</summary>
    public ScanLineOverlay? scanLine;

    /// <summary>Set false by the in-app web view when its done button closes it.</summary>
    [NotSetting] public bool webViewOpen;

    /// <summary>The same value as <see cref="trackingIsOnAndScanLineIsOn"/>, refreshed in the same step.</summary>
    [NotSetting] public bool tracking;

    private readonly Dictionary<SceneObject, bool> savedVideoStates = new(ReferenceEqualityComparer.Instance);
    private bool _reportedMissingScanLine;

    protected override void OnCreate() => sharedInstance = this;

    protected override void OnFrame()
    {
        if (scanLine.IsGone())
        {
            // a required setting: said once, not every frame
            if (!_reportedMissingScanLine)
                Log.Error($"{this}: scanLine is not set; the tracking flags are not refreshed");
            _reportedMissingScanLine = true;
            return;
        }
        trackingIsOnAndScanLineIsOn = tracking = scanLine!.scanLineOn;
    }

    /// <summary>Saves whether the video player on <paramref name="mediaController"/> was playing,
    /// overwriting an earlier value.</summary>
    public void CreateVideoStates(bool videoStateIsPlaying, SceneObject mediaController)
    {
        ArgumentNullException.ThrowIfNull(mediaController);
        savedVideoStates[mediaController] = videoStateIsPlaying;
    }

    /// <summary>The saved value for <paramref name="mediaController"/>, or false when none was saved.</summary>
    public bool GetVideoState(SceneObject mediaController) =>
        mediaController is not null && savedVideoStates.TryGetValue(mediaController, out var playing) && playing;

    /// <summary>Forgets every saved state. For the scene's controls and events.</summary>
    public void ClearVideoStatesOnNewSearch() => savedVideoStates.Clear();
}
