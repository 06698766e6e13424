namespace Folio.Components.Panorama;

using Folio.Components.Video;
using Folio.Engine.Components;

/// <summary>
/// The tap target on the page that enters the 360-degree panorama. At creation it takes the
/// <see cref="VideoManagerQARN"/> on its parent (the page root) and hands it every media player on the
/// parent and its descendants, inactive ones included, as the page's videos; a tap calls
/// <see cref="VideoManagerQARN.Enter360View"/>. The layout it expects: the page root carrying the video
/// manager, this target a direct child of it. Without a video manager there a tap does nothing.
/// </summary>
public sealed class GoTo360ViewCam : Component
{
    private VideoManagerQARN? vidManager;

    protected override void OnCreate()
    {
        var parent = Transform.Parent?.SceneObject;
        vidManager = parent?.GetComponent<VideoManagerQARN>();
        if (vidManager is null) { Log.Warning($"{this}: its parent carries no VideoManagerQARN; tapping it does nothing"); return; }
        vidManager.SetVideosOnPage([.. parent!.GetComponentsInChildren<MediaPlayerCtrlV2QARN>(includeInactive: true)]);
    }

    protected override void OnPointerDown() => vidManager?.Enter360View();
}
