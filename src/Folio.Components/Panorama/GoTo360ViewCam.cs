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
/// <remarks>
/// The panorama itself lies under the page root too, until it is first entered: the manager's sphere
/// video and every player on or under an object carrying <see cref="GyroSphereEntrance"/> belong to the
/// panorama, not to the page, and are left out. Counted as page videos they would be played again, unseen
/// and heard, each time the reader leaves the panorama.
/// </remarks>
public sealed class GoTo360ViewCam : Component
{
    private VideoManagerQARN? vidManager;

    protected override void OnCreate()
    {
        var parent = Transform.Parent?.SceneObject;
        vidManager = parent?.GetComponent<VideoManagerQARN>();
        if (vidManager is null) { Log.Warning($"{this}: its parent carries no VideoManagerQARN; tapping it does " +
            "nothing"); return; }
        var sphere = vidManager.sphere360View;
        vidManager.SetVideosOnPage([.. parent!.GetComponentsInChildren<MediaPlayerCtrlV2QARN>(includeInactive: true)
            .Where(p => p != sphere && p.SceneObject.GetComponentInParent<GyroSphereEntrance>() is null)]);
    }

    protected override void OnPointerDown() => vidManager?.Enter360View();
}
