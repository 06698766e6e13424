/*
 * Puts the video player through conditions in which playback goes wrong or its timing is upset,
 * and checks that it recovers or stops cleanly. The stream test serves a clip from a local server
 * and picks one of four situations by its text argument. The playlist tests mix or fill the list
 * with spoiled clips and follow the error state, the log and the notice to the reader. The last
 * test switches the object off between the start and the end of a preparation. All of them drive
 * frames through PlayerRig and wait with a time limit, printing log lines if a wait for playback
 * fails.
 */
namespace Folio.Components.Tests.Video;

using Folio.Components.Video;
using Folio.Platform.Video;
using Folio.Tests.Video;
using Mode = Folio.Components.Video.MediaPlayerCtrlV2QARN.VideoPlaybackMode;
using State = Folio.Components.Video.MediaPlayerCtrlV2QARN.MEDIAPLAYER_STATE;

/// <summary>The player on what goes wrong: streams (whose libvlc time stands still), clips that cannot be
/// played in a playlist, and a page lost while a clip is being prepared.</summary>
public sealed class PlayerFaultTests
{
    /// <summary>
    /// Length of one picture in seconds at 25 a second, used as the unit of slack: two of them are
    /// 0.08 s.
    /// </summary>
    private const double Frame = 1 / 25.0;

    [Theory]
    [InlineData("lost at 3 s")]
    [InlineData("short loop")]
    [InlineData("short loop, its last frames in one slow frame")]
    [InlineData("previous after 3 s")]
    public async Task StreamFromTheContentServer_KnowsWhereItIs(string what)
    {
        // Declared before the rig and therefore disposed after it, so the player is gone before
        // its stream is cut off.
        await using var servers = new StreamServers();
        // The loop cases need a clip that ends soon, 2 s; the other two need 6 s to have room
        // beyond the third second.
        var url = await servers.ServeAsync(TestClips.Numbered(seconds: what.StartsWith("short loop", StringComparison.Ordinal) ? 2 : 6));
        using var rig = new PlayerRig();
        var player = rig.Player(p =>
        {
            p.mode = Mode.URL;
            p.currentUrl = url;
            p.m_bLoop = what.StartsWith("short loop", StringComparison.Ordinal);
        });
        player.Play();
        var facility = player.Facility!;
        // Called as an argument after RunUntil has returned, so it describes the situation at the
        // end of the wait and not at its start.
        string Trace() => $"at {facility.Time:F3} s, {facility.State}: {string.Join(" | ", rig.Lines.Where(l => l.StartsWith("Video", StringComparison.Ordinal) || l.Contains("loop", StringComparison.Ordinal)))}";
        switch (what)
        {
            case "lost at 3 s":
                Assert.True(rig.RunUntil(() => facility.Time >= 3.0, 15), Trace());
                // Read before the object is switched off, as the facility's time is the measure
                // for the position that the player logs on its return.
                double lostAt = facility.Time;
                player.SceneObject.SetActive(false);
                rig.Run(0.5);
                player.SceneObject.SetActive(true);
                Assert.True(rig.RunUntil(() => rig.Lines.Any(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal)), 15), Trace());
                var seek = rig.Lines.Single(l => l.StartsWith("Video auto-seek to ", StringComparison.Ordinal));
                // Parsed with the invariant culture because the logged number has a decimal point,
                // which some machine cultures would read differently.
                double resumedAt = double.Parse(seek["Video auto-seek to ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                // the last sample lies at most 0.1 s and a frame before the loss; a frame on a busy machine can
                // last longer than its 1/60 s of frame time, hence a picture's worth of slack more
                Assert.InRange(resumedAt, lostAt - 0.1 - 2 * Frame, lostAt);
                rig.Run(0.4);
                Assert.InRange(facility.Time, resumedAt, resumedAt + 1.0);
                Assert.Equal(State.PLAYING, player.GetCurrentState());
                break;
            case "short loop":
                Assert.True(rig.RunUntil(() => rig.Count("loop short") == 1, 10), Trace());
                rig.Run(0.3);
                Assert.InRange(facility.Time, 0, 0.8);
                Assert.DoesNotContain("Video Finished Playing", rig.Lines);
                break;
            case "short loop, its last frames in one slow frame":
                // the main thread is held from 1 s into the 2 s clip until libvlc has reached its end, so the
                // jump 3 frames before the end cannot come in time
                Assert.True(rig.RunUntil(() => facility.Time >= 1.0, 10), Trace());
                Assert.Equal(0, rig.Count("loop short"));
                // SpinUntil runs no frames of the world, so the player cannot react while the end
                // is being reported; it meets the end in the first frame after this wait.
                Assert.True(SpinWait.SpinUntil(() => facility.EndsReported > 0, TimeSpan.FromSeconds(15)), Trace());
                // Waits for the jump and for playback together, because a stream that has already
                // ended must be started again before its time can be judged.
                Assert.True(rig.RunUntil(() => rig.Count("loop short") == 1 && facility.IsPlaying, 10), Trace());
                rig.Run(0.3);
                Assert.InRange(facility.Time, 0, 0.8);
                Assert.DoesNotContain("Video Finished Playing", rig.Lines);
                // Still one after the extra run: the late end must lead to one jump, not to a jump
                // and then another for the same end.
                Assert.Equal(1, rig.Count("loop short"));
                Assert.Equal(State.PLAYING, player.GetCurrentState());
                break;
            case "previous after 3 s":
                Assert.True(rig.RunUntil(() => facility.Time >= 3.1, 15), Trace());
                // 3.1 s of 6 s is about 52 percent; the upper limit leaves room for a late frame.
                Assert.InRange(player.GetCurrentSeekPercent(), 48, 62);
                player.Previous();
                Assert.Contains("Restart Video", rig.Lines);
                rig.Run(0.4);
                Assert.InRange(facility.Time, 0, 1.0);
                break;
        }
    }

    public static TheoryData<string> Spoiled => new(TestClips.SpoiledKinds);

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void ASpoiledFirstClip_IsAnError_AndThePlaylistGoesOn(string kind)
    {
        using var rig = new PlayerRig();
        var good = TestClips.Numbered(seconds: 2);
        var bad = PlayerRig.Clip(TestClips.Spoiled(kind));
        var player = rig.Player(p =>
        {
            p.mode = Mode.VideoClip;
            // Two good clips follow the bad one, so that index 1 proves a single step forward; a
            // player that skipped too far would stand at 2.
            p.videoClips = [bad, PlayerRig.Clip(good), PlayerRig.Clip(good)];
        });
        player.Play();
        bool sawError = false;
        Assert.True(rig.RunUntil(() =>
        {
            // The error is gone again by the time the next clip runs, so it is gathered frame by
            // frame instead of being read at the end.
            sawError |= player.GetCurrentState() == State.ERROR;
            return player.Facility!.IsPlaying;
        }, 15), string.Join(" | ", rig.Lines));
        Assert.True(sawError);
        // A clip that plays clears LastError as well as the state, so an old reason does not
        // outlive its clip.
        Assert.Equal((1, State.PLAYING, (string?)null), (player.CurrentIndex, player.GetCurrentState(), player.LastError));
        // the reason names the clip that could not be played
        Assert.Single(rig.World.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error && l.Text.Contains($"'{bad.Name}' cannot be played", StringComparison.Ordinal));
        // the reader is told too
        Assert.Single(Folio.Platform.Device.Notices.Of(rig.World).History, n => n.StartsWith($"The video '{bad.Name}' cannot be played: ", StringComparison.Ordinal));
    }

    [Fact]
    public void APlaylistOfSpoiledClipsOnly_StopsAfterOneRound_SayingSo()
    {
        using var rig = new PlayerRig();
        var player = rig.Player(p =>
        {
            p.mode = Mode.VideoClip;
            p.videoClips = [.. TestClips.SpoiledKinds.Select(k => PlayerRig.Clip(TestClips.Spoiled(k)))];
        });
        player.Play();
        Assert.True(rig.RunUntil(() => rig.Lines.Any(l => l.Contains("no entry of the playlist could be played", StringComparison.Ordinal)), 15), string.Join(" | ", rig.Lines));
        // One more second gives a player that kept going round time to prepare further clips,
        // which would raise the count checked next.
        rig.Run(1.0);
        Assert.Equal(2, rig.Count("Preparing Video."));
        // With no good clip to follow, the error and its reason have to stay.
        Assert.Equal(State.ERROR, player.GetCurrentState());
        Assert.NotNull(player.LastError);
    }

    [Fact]
    public void APreparationEndingAfterThePageWasLost_PlaysNothingUntilThePageIsFound()
    {
        using var rig = new PlayerRig();
        var player = rig.Player(p =>
        {
            p.mode = Mode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 3));
        });
        // Starts the preparation, and no frame runs before the object is switched off, so the
        // preparation's end finds an inactive player.
        player.PlayVideo();
        Assert.Contains("Preparing Video.", rig.Lines);
        player.SceneObject.SetActive(false); // lost before libvlc has read the clip
        // Long enough for the clip to be read while the page is lost; the checks below then show
        // that its readiness started nothing.
        rig.Run(1.5);
        Assert.False(player.Facility!.IsPlaying);
        Assert.Equal(VideoPlayback.Stopped, player.Facility.State);
        Assert.DoesNotContain("Video Play", rig.Lines);

        player.SceneObject.SetActive(true);
        // No second play request is made: the one from before the loss must be carried out once
        // the object is active again.
        Assert.True(rig.RunUntil(() => player.Facility.IsPlaying, 10), string.Join(" | ", rig.Lines));
        Assert.True(player.isPlaying);
    }
}
