/*
 * Taps on-screen video buttons and checks the state of the player behind them. Each test builds
 * its own PlayerRig, which supplies the player, the buttons and the captured log lines and is
 * disposed at the end. A button's component gets its player through a field before the first tap.
 * Where a tap takes effect at once the state is read straight after it; where the player has to
 * prepare or seek first, RunUntil lets frames pass until the condition holds.
 */
namespace Folio.Components.Tests.Video;

using Folio.Components.Video;
using Folio.Tests.Video;
using State = Folio.Components.Video.MediaPlayerCtrlV2QARN.MEDIAPLAYER_STATE;

public sealed class VideoButtonTests
{
    /// <summary>
    /// A toggle decides from its own record of whether the video plays, not from the player's
    /// state. Two toggles share one player here, so that a change made without the second one shows
    /// the difference.
    /// </summary>
    [Fact]
    public void ToggleButton_PausesThenPlays_AndAfterAPauseElsewhereFirstPausesAgain()
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 4));
        var button = rig.Button("Toggle");
        button.AddComponent<ToggleVideoButtonZOLT>().controller = player;
        var other = rig.Button("Other", slot: 2);
        other.AddComponent<ToggleVideoButtonZOLT>().controller = player;

        rig.Tap(button);
        Assert.Equal(State.PAUSED, player.GetCurrentState());
        rig.Tap(button);
        Assert.Equal(State.PLAYING, player.GetCurrentState());

        player.Pause(); // paused elsewhere; the other toggle still thinks it plays
        // The player is already paused, so this tap changes only the toggle's own record from
        // playing to paused. That is why the state stays PAUSED and a second tap is needed to
        // play.
        rig.Tap(other);
        Assert.Equal(State.PAUSED, player.GetCurrentState());
        rig.Tap(other);
        Assert.Equal(State.PLAYING, player.GetCurrentState());
    }

    [Fact]
    public void PlayAndPauseButtons_CallTheirOperation_WithoutAControllerLogAnError()
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 4));
        var pause = rig.Button("Pause");
        pause.AddComponent<PauseButtonZOLT>().controller = player;
        var play = rig.Button("Play", slot: 2);
        play.AddComponent<PlayButtonZOLT>().controller = player;
        // The controller is left unset, so tapping this button must end in a log line and touch no
        // player.
        var loose = rig.Button("Loose", slot: -2);
        loose.AddComponent<PlayButtonZOLT>();

        rig.Tap(pause);
        Assert.Equal(State.PAUSED, player.GetCurrentState());
        rig.Tap(play);
        // Assert.True takes a message, so a failure here shows the rig's log lines, which
        // Assert.Equal would not.
        Assert.True(State.PLAYING == player.GetCurrentState(), string.Join(" | ", rig.Lines));
        rig.Tap(loose);
        Assert.Contains(rig.Lines, l => l.Contains("controller is not set", StringComparison.Ordinal));
    }

    /// <summary>On a playing video, and on one paused elsewhere while the controller thinks it plays, the
    /// first tap leaves it paused and the next plays.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Controller_PlainMode_OnAPlayingOrElsewherePausedVideo_PausesThenPlays(bool pausedElsewhere)
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 4));
        // The pause comes before the controller component exists, so the component cannot have
        // seen it and starts out assuming a playing video.
        if (pausedElsewhere) player.Pause();
        var button = rig.Button("Control");
        button.AddComponent<VideoControllerV2QARN>().video = player;
        // In the paused case this tap changes nothing that can be seen. The proof that it was
        // counted is the next tap, which plays instead of pausing.
        rig.Tap(button);
        Assert.Equal(State.PAUSED, player.GetCurrentState());
        rig.Tap(button);
        Assert.Equal(State.PLAYING, player.GetCurrentState());
    }

    /// <summary>
    /// The controller assumes a playing video even when nothing was ever prepared, so its first tap
    /// is a pause. The test fixes that this pause does not begin the preparation, which is left to
    /// the second tap.
    /// </summary>
    [Fact]
    public void Controller_PlainMode_OnAnUnpreparedVideo_FirstTapOnlyPauses_SecondPlays()
    {
        using var rig = new PlayerRig();
        // The clip is only assigned here, with no call that plays it, unlike the other tests'
        // PlayingClip.
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 3));
        });
        var button = rig.Button("Control");
        button.AddComponent<VideoControllerV2QARN>().video = player;
        rig.Tap(button);
        Assert.Equal(State.PAUSED, player.GetCurrentState());
        Assert.DoesNotContain("Preparing Video.", rig.Lines);
        rig.Tap(button);
        // The clip is prepared only now, which takes some frames, so the state is awaited and not
        // read at once.
        Assert.True(rig.RunUntil(() => player.GetCurrentState() == State.PLAYING));
    }

    [Fact]
    public void Controller_ClickToSetAndSequential_SetTheAddressOrMoveThroughTheList()
    {
        using var rig = new PlayerRig();
        var path = TestClips.Numbered(seconds: 3);
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            // Three entries over one file are enough, because only the index is checked and not
            // the picture.
            p.videoClips = [PlayerRig.Clip(path), PlayerRig.Clip(path), PlayerRig.Clip(path)];
        });
        var next = rig.Button("Next");
        next.AddComponent<VideoControllerV2QARN>().video = player;
        next.GetComponent<VideoControllerV2QARN>()!.SequetialVideoController = true;
        var back = rig.Button("Back", slot: 2);
        var rewind = back.AddComponent<VideoControllerV2QARN>();
        rewind.video = player;
        rewind.SequetialVideoController = true;
        // This flag turns the sequential step round: the same component then moves to the previous
        // entry.
        rewind.RewindButton = true;
        var set = rig.Button("Set", slot: -2);
        var setter = set.AddComponent<VideoControllerV2QARN>();
        setter.video = player;
        setter.clickToSetVideo = true;
        // Nothing has to answer at this address: the test checks only that it is stored, not that
        // it plays.
        setter.videoUrl = "http://127.0.0.1:9/extra.mp4";

        // The index goes from 0 to 1 to 2, the last of the three entries, and the tap on Back
        // takes it to 1.
        rig.Tap(next);
        rig.Tap(next);
        Assert.Equal(2, player.CurrentIndex);
        rig.Tap(back);
        Assert.Equal(1, player.CurrentIndex);
        rig.Tap(set);
        // The playlist must hold this address alone, and the current address must follow it
        // without a further tap.
        Assert.Equal(["http://127.0.0.1:9/extra.mp4"], player.m_playlist);
        Assert.Equal("http://127.0.0.1:9/extra.mp4", player.currentUrl);
    }

    [Fact]
    public void DisableButton_HidesTheVideo_WhichResumesWhenShownAgain()
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 4));
        // Playing for 0.8 s first moves the position well away from zero, so that resuming can be
        // told from starting over.
        rig.Run(0.8);
        float before = player.SampledPosition;
        var button = rig.Button("Hide");
        // This component takes the scene object to hide, not the player on it.
        button.AddComponent<DisableVideoButton>().video = player.SceneObject;
        rig.Tap(button);
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.False(player.Facility!.IsPlaying);

        player.SceneObject.SetActive(true);
        // The seek back happens some time after the object is shown, so the position means nothing
        // until this line is logged.
        Assert.True(rig.RunUntil(() => rig.Lines.Any(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal))));
        rig.Run(0.2);
        // With a position of about 0.8 s before hiding, the range is about 0.65 to 1.4 s. A video
        // that began again would be near 0.2 s and fall below it.
        Assert.InRange(player.Facility.Time, before - 0.15, before + 0.6);
    }
}
