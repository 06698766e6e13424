namespace Folio.Components.Panorama;

using Folio.Components.Video;
using Folio.Engine.Components;

/// <summary>
/// The tap target inside the panorama that leaves it. At creation it takes the
/// <see cref="VideoManagerQARN"/> on its grandparent (the page root) and hands it every media player on its
/// parent (the panorama group) and the parent's descendants, inactive ones included, as the panorama's
/// videos; a tap calls <see cref="VideoManagerQARN.Exit360View"/>. Without a video manager there a tap does
/// nothing.
/// </summary>
public sealed class Exit360ViewCam : Component
{
    private VideoManagerQARN? vidManager;

    protected override void OnCreate()
    {
        var group = Transform.Parent?.SceneObject;
        vidManager = group?.Transform.Parent?.SceneObject.GetComponent<VideoManagerQARN>();
        if (vidManager is null) { Log.Warning($"{this}: its grandparent carries no VideoManagerQARN; tapping it does " +
            "nothing"); return; }
        vidManager.SetVideosIn360View([.. group!.GetComponentsInChildren<MediaPlayerCtrlV2QARN>(includeInactive: true)]);
    }

    protected override void OnPointerDown() => vidManager?.Exit360View();
}
