/*
 * Checks how VideoManagerQARN hands playback over between the videos on a page and those in the
 * 360 view. The manager is given two arrays and a sphere player. Entering hides the object tagged
 * "AR", pauses the page videos, then shows and plays the others; leaving does the reverse. Real
 * players in a PlayerRig show the outcome through their states.
 */
namespace Folio.Components.Tests.Video;

using Folio.Components.Video;
using Folio.Tests.Video;
using State = Folio.Components.Video.MediaPlayerCtrlV2QARN.MEDIAPLAYER_STATE;

public sealed class VideoManagerTests
{
    [Fact]
    public void EnterAndExit_SwitchBetweenPageAndPanoramaVideos_AndExitPlaysEveryPageVideo()
    {
        using var rig = new PlayerRig();
        var ar = rig.World.CreateObject("AR Camera");
        ar.Tag = "AR";
        var clip = TestClips.Numbered(seconds: 4);
        var pageA = rig.PlayingClip(clip);
        var pageB = rig.PlayingClip(clip);
        pageB.Pause(); // paused before the entry: the exit plays it all the same
        var inView = rig.PlayingClip(clip);
        // This video and the sphere are paused beforehand, so a PLAYING state after the entry can
        // come only from the entry itself.
        inView.Pause();
        var sphere = rig.PlayingClip(clip);
        sphere.Pause();
        // The sphere starts hidden, so the entry has to activate its object as well as play it.
        sphere.SceneObject.SetActive(false);

        var manager = rig.World.CreateObject("Manager").AddComponent<VideoManagerQARN>();
        manager.sphere360View = sphere;
        manager.SetVideosOnPage([pageA, pageB]);
        manager.SetVideosIn360View([inView]);

        manager.Enter360View();
        Assert.False(ar.ActiveSelf);
        Assert.True(sphere.SceneObject.ActiveSelf);
        // Comparing the four states as one tuple makes a failure show them all together.
        Assert.Equal((State.PAUSED, State.PAUSED, State.PLAYING, State.PLAYING),
            (pageA.GetCurrentState(), pageB.GetCurrentState(), inView.GetCurrentState(), sphere.GetCurrentState()));

        rig.Run(0.2);
        manager.Exit360View();
        Assert.True(ar.ActiveSelf);
        Assert.False(sphere.SceneObject.ActiveSelf);
        Assert.Equal((State.PLAYING, State.PLAYING, State.PAUSED, State.PAUSED),
            (pageA.GetCurrentState(), pageB.GetCurrentState(), inView.GetCurrentState(), sphere.GetCurrentState()));
        // the sphere was hidden while it played: its flag was saved as set before the pause
        Assert.Contains("Video On Disable: True", rig.Lines);
    }

    /// <summary>
    /// A missing camera or sphere costs only a warning: the page videos must still be paused.
    /// </summary>
    [Fact]
    public void Enter_WithoutCameraSphereOrArrays_WarnsAndStillWalks()
    {
        using var rig = new PlayerRig();
        var page = rig.PlayingClip(TestClips.Numbered(seconds: 3));
        var manager = rig.World.CreateObject("Manager").AddComponent<VideoManagerQARN>();
        manager.Enter360View(); // no arrays yet: nothing to walk
        // The null slot stands for an unfilled array entry, which the walk must pass over without
        // throwing.
        manager.SetVideosOnPage([page, null!]);
        manager.Enter360View();
        Assert.Equal(State.PAUSED, page.GetCurrentState());
        Assert.Contains(rig.World.Log.Lines, l => l.Text.Contains("no scene object is tagged \"AR\"", StringComparison.Ordinal));
        Assert.Contains(rig.World.Log.Lines, l => l.Text.Contains("sphere360View is not set", StringComparison.Ordinal));
    }
}
