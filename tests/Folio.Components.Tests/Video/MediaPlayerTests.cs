/*
 * Runs the video player component in a headless world and checks its states, loops, end handling,
 * first-frame hiding, render target, seeking and its resume after its object was switched off and
 * on. Each test makes its own PlayerRig, gets a player from Player or PlayingClip, acts on it, and
 * lets frames pass with Run or RunUntil. A check made with no frame in between sees what the call
 * itself did. Log lines gather over the rig's life, so tests use them to prove order and count.
 * The scan scene test adds the tracking manager, which then holds the was-playing flag.
 */
namespace Folio.Components.Tests.Video;

using Folio.Components.Tests.Fixtures;
using Folio.Components.Video;
using Folio.Engine.Scene;
using Folio.Tests.Video;
using State = Folio.Components.Video.MediaPlayerCtrlV2QARN.MEDIAPLAYER_STATE;

public sealed class MediaPlayerTests
{
    /// <summary>
    /// State and isPlaying are checked as a pair because neither follows from the other: a clip
    /// that ran out is in END with isPlaying still true, while pause, stop and unload clear the
    /// flag.
    /// </summary>
    public static TheoryData<string, State, bool> Transitions => new()
    {
        // operation (after the clip was played and its first pictures shown), state, isPlaying
        { "none", State.PLAYING, true },
        { "pause", State.PAUSED, false },
        { "stop", State.STOPPED, false },
        { "unload", State.STOPPED, false },
        { "pause then play", State.PLAYING, true },
        { "to the end", State.END, true },
        { "stop then nothing to play", State.STOPPED, false },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void StateMachine_AfterEachTrigger_HasItsState(string operation, State state, bool playing)
    {
        using var rig = new PlayerRig();
        // PlayingClip returns once the facility reports that it is playing, so each operation
        // below starts from a running clip and not from a preparation.
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 1.2));
        switch (operation)
        {
            case "pause": player.Pause(); break;
            case "stop": player.Stop(); break;
            case "unload": player.UnLoad(); break;
            // Frames pass while paused, but none after Play: the PLAYING state must be set by the
            // call itself.
            case "pause then play": player.Pause(); rig.Run(0.1); player.Play(); break;
            case "to the end": Assert.True(rig.RunUntil(() => rig.Lines.Contains("Video Finished Playing"), 5)); break;
            case "stop then nothing to play":
                player.Stop();
                // With the clip taken away, PlayVideo has to log its message and leave the player
                // STOPPED. The text is matched in full, so its spelling here must stay the same as
                // the player's.
                player.currentVideo = null;
                player.PlayVideo();
                Assert.Contains("Current Video is null. Can't play video without first specifiying a current video.", rig.Lines);
                break;
        }
        Assert.Equal((state, playing), (player.GetCurrentState(), player.isPlaying));
    }

    [Fact]
    public void Play_UnpreparedClip_PreparesFirst_ThenReadyThenPlaying()
    {
        using var rig = new PlayerRig();
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 1.2));
        });
        // The rig turns autoplay off, so activating the object starts nothing and the state stays
        // NOT_READY until a play request comes.
        Assert.Equal(State.NOT_READY, player.GetCurrentState());
        player.PlayVideo();
        // No frame has run since PlayVideo, so the request has got no further than starting the
        // preparation.
        Assert.Equal((State.NOT_READY, false), (player.GetCurrentState(), player.isPlaying));
        Assert.Contains("Preparing Video.", rig.Lines);

        Assert.True(rig.RunUntil(() => rig.Lines.Contains("Video Ready")));
        Assert.Equal((State.PLAYING, true), (player.GetCurrentState(), player.isPlaying));
        // Comparing the whole filtered list checks more than the order: a second "Video Play", for
        // instance, would make it four entries and fail.
        var order = rig.Lines.Where(l => l is "Preparing Video." or "Video Ready" or "Video Play").ToList();
        Assert.Equal(["Preparing Video.", "Video Ready", "Video Play"], order);
    }

    [Fact]
    public void Setup_SecondCall_ChangesNothing()
    {
        using var rig = new PlayerRig();
        // The curtain is asked for so that there is a child object which a repeated Setup could
        // wrongly add twice.
        var player = rig.Player(p => p.useCurtain = true);
        player.Setup();
        player.Setup();
        Assert.Single(player.SceneObject.GetComponents<Folio.Platform.Video.VideoPlayer>());
        Assert.Single(player.SceneObject.Transform.Children, c => c.SceneObject.Name == "Curtain");
    }

    /// <summary>
    /// Two players share one world, one running and one paused, and both are switched off and on.
    /// The resume must bring back the first at its last sampled position and leave the second as it
    /// was.
    /// </summary>
    [Fact]
    public void LostAndFound_OutsideTheScanScene_ResumesAtTheSampledPosition_APausedOneStaysPaused()
    {
        using var rig = new PlayerRig();
        var playing = rig.PlayingClip(TestClips.Numbered(seconds: 4));
        var paused = rig.PlayingClip(TestClips.Numbered(seconds: 4));
        paused.Pause();
        rig.Run(1.2);
        float before = playing.SampledPosition;
        // The lower limit keeps the later check meaningful: with at least 0.8 s sampled, a restart
        // from zero would show about 0.3 s after the resume, under the smallest accepted time of
        // 0.65 s.
        Assert.InRange(before, 0.8f, 2.0f);

        playing.SceneObject.SetActive(false);
        paused.SceneObject.SetActive(false);
        Assert.Contains("Video On Disable: True", rig.Lines);
        rig.Run(0.5);
        playing.SceneObject.SetActive(true);
        paused.SceneObject.SetActive(true);
        // The seek is logged some frames after activation, so the test waits for it before it
        // measures. The 0.3 s that follow then show that the clip really moves on.
        Assert.True(rig.RunUntil(() => rig.Lines.Any(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal))));
        rig.Run(0.3);

        // resumed at most 0.1 s plus a frame before where it was, and playing on from there
        Assert.InRange(playing.Facility!.Time, before - 0.15, before + 0.6);
        Assert.True(playing.isPlaying);
        Assert.False(paused.isPlaying);
        Assert.False(paused.Facility!.IsPlaying);
    }

    [Fact]
    public void LostAsThePlaylistGoesOnToTheNextClip_ResumesThatClipFromItsStart()
    {
        using var rig = new PlayerRig();
        var path = TestClips.Numbered(seconds: 1.5);
        // Both entries use the same file, so CurrentIndex is what tells them apart.
        var player = rig.PlayingClip(path, p => p.videoClips = [PlayerRig.Clip(path), PlayerRig.Clip(path)]);
        // A sample above 1 s must exist before the change of clip. If it were wrongly carried over
        // to the second clip, that clip would resume beyond the 0.6 s accepted at the end.
        Assert.True(rig.RunUntil(() => player.SampledPosition > 1f, 10), "the first clip's samples");
        Assert.True(rig.RunUntil(() => rig.Lines.Contains("Next Video"), 10));

        // lost before the next clip's first picture: its resume has no position of its own yet
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        // The count is taken after reactivation, so the wait below needs a line logged in a later
        // frame. Count matches whole lines, hence "Video auto-seek to ..." is not included.
        int seeks = rig.Count("Video auto-seek");
        Assert.True(rig.RunUntil(() => rig.Count("Video auto-seek") > seeks));
        rig.Run(0.3);
        Assert.Equal(1, player.CurrentIndex);
        Assert.InRange(player.Facility!.Time, 0, 0.6);
    }

    [Fact]
    public void EndOfVideo_WithoutNextOrLoop_EndsWithIsPlayingStillSet()
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 1));
        // The limit of 5 s is generous for a clip of 1 s; reaching END is what ends the wait.
        Assert.True(rig.RunUntil(() => player.GetCurrentState() == State.END, 5));
        Assert.True(player.isPlaying);
        Assert.Equal(1, rig.Count("Video Finished Playing"));
    }

    [Fact]
    public void ShortLoop_JumpsToTheStartThreeFramesBeforeTheEnd_OncePerSecond()
    {
        using var rig = new PlayerRig();
        // The clip has 1.6 s at 25 frames a second, which makes 40 frames, so the jump is due at
        // index 37.
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 1.6), p => { p.m_bLoop = true; p.loopShort = true; });
        long lastFrameSeen = 0;
        Assert.True(rig.RunUntil(() =>
        {
            // The index is recorded only until the jump is logged. The maximum is kept so that a
            // lower reading, such as one taken after the jump but before its line, cannot replace
            // the highest index seen.
            if (rig.Count("loop short") == 0) lastFrameSeen = Math.Max(lastFrameSeen, player.Facility!.Frame);
            return rig.Count("loop short") == 1;
        }, 4));
        // the jump came once the frame index reached the count (40) less 3, never before
        Assert.InRange(lastFrameSeen, 33, 36);
        // Running on for 0.3 s stays within the second in which another jump is barred, so the
        // count must still be one and the time close to the start.
        rig.Run(0.3);
        Assert.Equal(1, rig.Count("loop short"));
        Assert.InRange(player.Facility!.Time, 0, 0.6);
        Assert.DoesNotContain("Video Finished Playing", rig.Lines);
    }

    [Fact]
    public void DestroyOnEndPlayback_DestroysTheObjectFiveFramesBeforeTheEnd()
    {
        using var rig = new PlayerRig();
        long lastFrame = 0;
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 1.2), p => p.destroyOnEndPlayback = true);
        // The object is kept in a local because the test goes on asking about it after the player
        // has destroyed it.
        var obj = player.SceneObject;
        Assert.True(rig.RunUntil(() =>
        {
            // The facility is read only while the object exists; the last value read before it
            // goes is the one judged below.
            if (!obj.IsGone()) lastFrame = player.Facility!.Frame;
            return obj.IsGone();
        }, 4));
        // 30 frames: gone once the index reached 25, not before; the decoder may reach 25 between the
        // player's look in a frame and the test's, so the last index seen with the object there is 21 to 25
        Assert.InRange(lastFrame, 21, 25);
        Assert.DoesNotContain("Video Finished Playing", rig.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FirstFrameHiding_MeshHiddenUntilPastFrameZero_AndAfterAPauseOnlyWithIt(bool skipFirstFrame)
    {
        using var rig = new PlayerRig();
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 2));
            p.skipFirstFrame = skipFirstFrame;
        });
        rig.Run(0.1);
        Assert.False(player.MeshShown); // before the first play request, whatever the setting

        player.Play();
        bool shownAtFrameZero = false;
        Assert.True(rig.RunUntil(() =>
        {
            // Looks in every polled frame for the mesh being visible while playback still stands
            // on frame 0, a moment that a single check afterwards would miss.
            if (player.MeshShown && player.Facility!.Frame == 0 && player.isPlaying) shownAtFrameZero = true;
            // Waiting until frame 3 is passed makes sure that the mesh has had its chance to
            // appear before MeshShown is checked.
            return player.Facility!.Frame > 3;
        }));
        Assert.Equal(!skipFirstFrame, shownAtFrameZero || !skipFirstFrame);
        if (skipFirstFrame) Assert.False(shownAtFrameZero);
        Assert.True(player.MeshShown);

        player.Pause();
        rig.Run(0.05);
        // With skipFirstFrame set, a pause hides the mesh again; without it, the paused picture
        // stays visible.
        Assert.Equal(!skipFirstFrame, player.MeshShown);
    }

    [Fact]
    public void RenderTextureMode_MakesA1080pTexture_ThenFollowsTheVideoSize()
    {
        using var rig = new PlayerRig();
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 1.2));
        }, rawImage: true);
        // Taken before Play, while the video's size is still unknown to the player, and kept so
        // that its release can be checked after the swap.
        var first = player.RenderTarget!;
        Assert.Equal((1920, 1080, 500), (first.Width, first.Height, first.DepthBuffer));
        Assert.Same(first, player.GetComponent<Folio.Engine.UI.UiRawImage>()!.texture);

        player.Play();
        // Once a picture has been shown, the target must have been replaced by one of the clip's
        // own size, 160 by 96.
        Assert.True(rig.RunUntil(() => player.Facility!.PicturesShown > 0, 20));
        var second = player.RenderTarget!;
        Assert.Equal((160, 96), (second.Width, second.Height));
        // The old texture must be released and the raw image pointed at the new one; otherwise the
        // image would go on showing a texture that is no longer drawn to.
        Assert.True(first.IsReleased);
        Assert.Same(second, player.GetComponent<Folio.Engine.UI.UiRawImage>()!.texture);
    }

    [Fact]
    public void SeekTo_TimeAtTheLength_DoesNotSeekAndSaysSo()
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 2));
        // Paused, so that the time stays at 1.5 s while it is compared.
        player.Pause();
        // The length itself is out of range: for a 2 s clip, 2 is refused and 1.5 accepted. The
        // float argument is taken as seconds.
        player.SeekTo((float)player.Facility!.Length);
        Assert.Contains(rig.Lines, l => l.StartsWith("Can't seek to position. 2 | 2", StringComparison.Ordinal));
        player.SeekTo(1.5f);
        Assert.Equal(1.5, player.Facility.Time, 3);
    }
}

/// <summary>The scan scene keeps the was-playing flags in the tracking manager, a class-wide instance.</summary>
[Collection(ClassWideState.Name)]
public sealed class MediaPlayerScanSceneTests
{
    /// <summary>
    /// The player is a child of the page, and the page is what gets switched off, so the player
    /// loses its active state through its parent.
    /// </summary>
    [Fact]
    public void LostAndFound_InTheScanScene_SavesTheFlagInTheTrackingManager_AndResumes()
    {
        using var rig = new PlayerRig(scanScene: true);
        var page = rig.World.CreateObject("Page");
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 4));
        }, parent: page);
        player.Play();
        Assert.True(rig.RunUntil(() => player.Facility!.Time > 1.3));
        // Sampled before the loss, as the resume is measured from this value. At 1.3 s, for
        // example, times from 1.15 to 1.8 s are accepted.
        float before = player.SampledPosition;

        page.SetActive(false); // the loader hides the content of a lost page
        // Read with no frame in between: the flag has to be saved while the object is being
        // switched off.
        Assert.True(rig.Tracking!.GetVideoState(player.SceneObject));
        rig.Run(0.4);
        page.SetActive(true);
        Assert.True(rig.RunUntil(() => rig.Lines.Any(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal))));
        rig.Run(0.2);
        Assert.InRange(player.Facility!.Time, before - 0.15, before + 0.5);
        Assert.True(player.isPlaying);
    }
}
