namespace Folio.Components.Tests.Panorama;

using System.Numerics;
using Folio.Components.Panorama;
using Folio.Components.Tests.Video;
using Folio.Components.Video;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;
using Folio.Tests.Video;
using State = Folio.Components.Video.MediaPlayerCtrlV2QARN.MEDIAPLAYER_STATE;

/// <summary>Entering and leaving the panorama through its tap targets, on real clips: the page's videos and
/// the panorama's reach the video manager, the sphere leaves the page and shows itself, and the exit
/// hands playback back.</summary>
[Collection(Fixtures.ClassWideState.Name)] // the tracking manager is reached through the class
public sealed class PanoramaEntryTests
{
    [Fact]
    public void EnterAndExitTargets_HandTheVideosToTheManager_SphereLeavesThePageAndShows()
    {
        using var rig = new PlayerRig();
        var ar = rig.World.CreateObject("AR Camera");
        ar.Tag = "AR";
        var clip = TestClips.Numbered(seconds: 4);

        // the layout the targets expect: page root (video manager) / enter target, and
        // page root / panorama group (the sphere) / exit target
        var page = rig.World.CreateObject("Page");
        page.Transform.Position = new Vector3(0.5f, 0, 0);
        page.SetActive(false);
        var manager = page.AddComponent<VideoManagerQARN>();
        // autoplay starts the playlist's entry, never the current clip, so the page video's clip is its playlist
        var pageVideo = rig.Player(p => { p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip; p.videoClips = [PlayerRig.Clip(clip)]; p.autoPlay = true; }, parent: page, name: "Page Video");
        var enter = rig.World.CreateObject("Enter", page);
        enter.Transform.LocalPosition = new Vector3(-0.5f, 0, 5);
        enter.AddComponent<Folio.Engine.Physics.BoxCollider>();
        enter.AddComponent<GoTo360ViewCam>();
        var sphereObject = rig.World.CreateObject("Sphere", page);
        sphereObject.SetActive(false);
        sphereObject.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Sphere(4, 8);
        sphereObject.AddComponent<MeshRenderer>().Enabled = false;
        sphereObject.AddComponent<GyroSphereEntrance>();
        var exit = rig.World.CreateObject("Exit", sphereObject);
        exit.Transform.LocalPosition = new Vector3(0.5f, 0, 5); // beside the entrance, which stays on the page
        exit.AddComponent<MeshFilter>().sharedMesh = MeshShapes.Sphere(2, 4);
        exit.AddComponent<MeshRenderer>().Enabled = false;
        exit.AddComponent<Folio.Engine.Physics.BoxCollider>();
        exit.AddComponent<Exit360ViewCam>();
        sphereObject.SetActive(true); // set up as a bundle's content is, then hidden again
        var sphere = sphereObject.AddComponent<MediaPlayerCtrlV2QARN>();
        sphere.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
        sphere.currentVideo = PlayerRig.Clip(clip);
        sphere.autoPlay = false;
        sphere.skipFirstFrame = false; // as on the sample's sphere: the reveal alone decides what shows
        sphereObject.SetActive(false);
        manager.sphere360View = sphere;
        page.SetActive(true);
        Assert.True(rig.RunUntil(() => pageVideo.GetCurrentState() == State.PLAYING), $"the page video did not start: {pageVideo.GetCurrentState()} " + string.Join(" | ", rig.Lines));

        rig.Tap(enter);
        Assert.False(ar.ActiveSelf);
        Assert.Null(sphereObject.Transform.Parent); // left the page, keeping its place
        Assert.Equal(new Vector3(0.5f, 0, 0), sphereObject.Transform.Position);
        Assert.Equal(State.PAUSED, pageVideo.GetCurrentState());
        Assert.True(rig.RunUntil(() => sphere.GetCurrentState() == State.PLAYING), "the sphere's video did not play");
        rig.Run(GyroSphereEntrance.RevealDelay + 0.1);
        Assert.True(sphereObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(exit.GetComponent<MeshRenderer>()!.Enabled);

        rig.Tap(exit);
        Assert.True(ar.ActiveSelf);
        Assert.False(sphereObject.ActiveSelf);
        Assert.Equal(State.PAUSED, sphere.GetCurrentState());
        Assert.Equal(State.PLAYING, pageVideo.GetCurrentState());
    }

    /// <summary>Before, quitting after the panorama was entered logged an error: the sphere, a root of its
    /// own once it left the page, was taken down after the scan scene's tracking manager, and its video
    /// looked for that manager to keep its playing state in.</summary>
    [Fact]
    public void Quit_WithThePanoramaOpen_SphereVideoKeepsItsStateWithoutAnError()
    {
        using var rig = new PlayerRig(scanScene: true);
        var page = rig.World.CreateObject("Page");
        var sphereObject = rig.World.CreateObject("Sphere", page);
        sphereObject.SetActive(false);
        sphereObject.AddComponent<GyroSphereEntrance>();
        var sphere = sphereObject.AddComponent<MediaPlayerCtrlV2QARN>();
        sphere.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
        sphere.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 2));
        sphere.autoPlay = false;
        sphereObject.SetActive(true);
        rig.Run(0.3);
        Assert.Null(sphereObject.Transform.Parent);

        rig.World.Quit();
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error);
        Assert.Contains("Video On Disable: False", rig.Lines);
    }

    [Fact]
    public void Targets_WithoutAVideoManager_TapDoesNothing()
    {
        using var rig = new PlayerRig();
        var ar = rig.World.CreateObject("AR Camera");
        ar.Tag = "AR";
        var root = rig.World.CreateObject("Root");
        var enter = rig.World.CreateObject("Enter", root);
        enter.Transform.LocalPosition = new Vector3(0, 0, 5);
        enter.AddComponent<Folio.Engine.Physics.BoxCollider>();
        enter.AddComponent<GoTo360ViewCam>();
        rig.Tap(enter);
        Assert.True(ar.ActiveSelf);
        Assert.Contains(rig.Lines, l => l.Contains("carries no VideoManagerQARN", StringComparison.Ordinal));
    }
}
