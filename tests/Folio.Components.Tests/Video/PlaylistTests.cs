/*
 * Checks how the video player treats its lists and positions: trimming, shuffling, stepping,
 * wrapping, seeking, speed and loading by address. The lists are set while the object is inactive,
 * since the rig's Player method activates it afterwards and the trimming and shuffling happen
 * then. Stepping and loading are checked straight after the call, whereas playback is waited for
 * with RunUntil. One test runs a local content server to play an address list to its end and round
 * to the start.
 */
namespace Folio.Components.Tests.Video;

using Folio.Components.Video;
using Folio.Engine.Resources;
using Folio.Server;
using Folio.Tests.Video;
using Mode = Folio.Components.Video.MediaPlayerCtrlV2QARN.VideoPlaybackMode;

public sealed class PlaylistTests
{
    [Theory]
    [InlineData(Mode.URL, new[] { " http://a/1.mp4 ", "\thttp://a/2.mp4\r\n" }, new[] { "http://a/1.mp4", "http://a/2.mp4" })]
    [InlineData(Mode.VideoClip, new[] { " http://a/1.mp4 " }, new[] { " http://a/1.mp4 " })]
    public void Setup_TrimsAddressEntriesOnlyInAddressMode(Mode mode, string[] entries, string[] expected)
    {
        using var rig = new PlayerRig();
        // Setup is not called here: activating the object inside rig.Player is what trims the
        // entries.
        var player = rig.Player(p => { p.mode = mode; p.m_playlist = [.. entries]; });
        Assert.Equal(expected, player.m_playlist);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Shuffle_MovesEveryEntry_AndLeavesASingleOneAlone(int seed)
    {
        using var rig = new PlayerRig();
        // Makes a new player for each list and returns the list as it stands after activation,
        // when the shuffle has been done.
        List<string> Shuffled(params string[] entries) => rig.Player(p =>
        {
            // Reseeding right before activation makes each shuffle start from the same random
            // state, whatever the earlier calls in this test have used up.
            p.World.Random.Reseed(seed);
            p.m_random = true;
            p.m_playlist = [.. entries];
        }).m_playlist;

        // Two entries have one arrangement in which both have moved, so the result is the same for
        // every seed.
        Assert.Equal(["B", "A"], Shuffled("A", "B"));
        var three = Shuffled("A", "B", "C");
        // Sorted, the list must equal the input, which shows that no entry was lost or doubled.
        // The next three checks leave B, C, A and C, A, B as the accepted orders.
        Assert.Equal(["A", "B", "C"], three.Order());
        Assert.NotEqual('A', three[0][0]);
        Assert.NotEqual("B", three[1]);
        Assert.NotEqual("C", three[2]);
        Assert.Equal(["A"], Shuffled("A"));
    }

    [Fact]
    public void NextAndPrevious_WrapAroundTheClipList()
    {
        using var rig = new PlayerRig();
        var path = TestClips.Numbered(seconds: 4);
        // Three separate clip objects for one file, so that Assert.Same can tell by identity which
        // entry became the current video.
        VideoClip[] clips = [PlayerRig.Clip(path), PlayerRig.Clip(path), PlayerRig.Clip(path)];
        var player = rig.Player(p => { p.mode = Mode.VideoClip; p.videoClips = [.. clips]; });
        var seen = new List<int>();
        // Four steps over three entries, from index 0: 1, 2, 0, 1. The third one wraps.
        for (int i = 0; i < 4; i++)
        {
            player.Next();
            seen.Add(player.CurrentIndex);
            Assert.Same(clips[player.CurrentIndex], player.currentVideo);
        }
        player.Previous(); // from the first entry to the last (nothing has played 3 s)
        seen.Add(player.CurrentIndex);
        Assert.Equal([1, 2, 0, 1, 0], seen);
        // This is the step that wraps backwards, from index 0 to 2.
        player.Previous();
        Assert.Equal(2, player.CurrentIndex);
        Assert.Equal(4, rig.Count("Next Video"));
        Assert.Equal(2, rig.Count("Previous Video"));
    }

    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.0, true)]
    public void Previous_AfterThreeSeconds_RestartsTheRunningVideo(double at, bool restarts)
    {
        using var rig = new PlayerRig();
        var path = TestClips.Numbered(seconds: 4);
        var player = rig.PlayingClip(path, p => p.videoClips = [PlayerRig.Clip(path), PlayerRig.Clip(path)]);
        // Paused so that the time set next does not run on; otherwise 2.9 s could pass the limit
        // before Previous looks at it.
        player.Pause();
        player.Facility!.Time = at;
        player.Previous();
        Assert.Equal(restarts, rig.Lines.Contains("Restart Video"));
        // The limit is inclusive: at exactly 3.0 s the video restarts and the index stays 0. At
        // 2.9 s Previous steps back from 0 and wraps to 1, the last of two entries.
        Assert.Equal(restarts ? 0 : 1, player.CurrentIndex);
        if (restarts) Assert.Equal(0, player.Facility.Frame);
    }

    [Fact]
    public void SeekBar_HalfOfA101FrameVideo_SeeksToFrame50_AndPastTheEndOnlySaysSo()
    {
        using var rig = new PlayerRig();
        // 4.04 s at 25 frames a second gives 101 frames, an odd count, so that half of it falls
        // between two frames.
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 4.04));
        player.Pause();
        Assert.Equal(101ul, player.Facility!.FrameCount);

        player.SetSeekBarValue(0.5f); // 50.5 rounds to the even 50
        Assert.Equal(50, player.Facility.Frame);
        // Frame 50 of 101 is 49.5 percent, which is rounded to 50.
        Assert.Equal(50, player.GetCurrentSeekPercent());

        // Twice the length would be frame 202, but the message names 101: the value is capped at
        // the frame count, which is itself one past the last index and so refused.
        player.SetSeekBarValue(2f);
        Assert.Contains("Can't seek to position. 101 | 101", rig.Lines);
        Assert.Equal(50, player.Facility.Frame);

        // The whole number is taken as a frame index, unlike a float, which means seconds. Index
        // 100 is the last frame, and 100 of 101 gives 99 percent, not 100.
        player.SeekTo(100);
        Assert.Equal(100, player.Facility.Frame);
        Assert.Equal(99, player.GetCurrentSeekPercent());
    }

    /// <summary>
    /// The two lengths lie halfway between whole seconds on either side of an even number, so
    /// rounding halves up would give 11 for the first and fail.
    /// </summary>
    [Theory]
    [InlineData(10.5, 10)]
    [InlineData(11.5, 12)]
    public void GetDuration_RoundsHalvesToEven(double seconds, int expected)
    {
        using var rig = new PlayerRig();
        var player = rig.Player(p => { p.mode = Mode.VideoClip; p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds, rate: 10, width: 32, height: 32)); });
        Assert.Equal(0, player.GetDuration()); // not prepared yet, and nothing logged
        player.Facility!.clip = player.currentVideo; // as a play request would hand it over
        // Prepares the facility directly, so the length becomes known without the clip being
        // played.
        player.Facility.Prepare();
        Assert.True(rig.RunUntil(() => player.Facility.IsPrepared), string.Join(" | ", rig.Lines));
        Assert.Equal(expected, player.GetDuration());
    }

    [Fact]
    public void SetSpeed_WhilePaused_ChangesNothing()
    {
        using var rig = new PlayerRig();
        var player = rig.PlayingClip(TestClips.Numbered(seconds: 2));
        player.Pause();
        player.SetSpeed(2f);
        // Still 1, so a speed set during a pause has not reached the facility.
        Assert.Equal(1f, player.Facility!.PlaybackSpeed);
        player.Play();
        // Playback must really be running again before the second SetSpeed, as that is the
        // condition under test.
        Assert.True(rig.RunUntil(() => player.Facility.IsPlaying));
        player.SetSpeed(2f);
        Assert.Equal(2f, player.Facility.PlaybackSpeed);
    }

    [Fact]
    public void SetVideoAndLoad_FindOrAppendTheAddress_LoadInClipModePlaysTheClip()
    {
        using var rig = new PlayerRig();
        var path = TestClips.Numbered(seconds: 2);
        var player = rig.Player(p => { p.mode = Mode.VideoClip; p.currentVideo = PlayerRig.Clip(path); p.m_playlist = ["http://127.0.0.1:9/a.mp4"]; });
        // An unknown address is added at the end and becomes the current one, here at index 1.
        player.Load("http://127.0.0.1:9/b.mp4");
        Assert.Equal(["http://127.0.0.1:9/a.mp4", "http://127.0.0.1:9/b.mp4"], player.m_playlist);
        Assert.Equal(("http://127.0.0.1:9/b.mp4", 1), (player.currentUrl, player.CurrentIndex));
        Assert.Contains("Preparing Video.", rig.Lines); // the mode is still clip mode: the clip plays

        // This address is already in the list, so the count stays 2 and the index goes back to 0.
        player.SetVideo("http://127.0.0.1:9/a.mp4", false, false);
        Assert.Equal(2, player.m_playlist.Count);
        Assert.Equal(0, player.CurrentIndex);
        // With the last argument true the list is replaced instead of extended: it holds this one
        // address, at index 0, in address mode.
        player.SetVideo("http://127.0.0.1:9/c.mp4", false, true);
        Assert.Equal((Mode.URL, 0), (player.mode, player.CurrentIndex));
        Assert.Equal(["http://127.0.0.1:9/c.mp4"], player.m_playlist);
    }

    [Fact]
    public async Task AddressPlaylist_FromTheContentServer_PlaysEachToItsEnd_ThenWraps()
    {
        // The random name gives each run its own folder, so runs at the same time do not disturb
        // one another.
        var folder = Path.Combine(Path.GetTempPath(), "folio-playlist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "one.mp4", "two.mp4", "three.mp4" })
            File.Copy(TestClips.Numbered(seconds: 0.6), Path.Combine(folder, name));
        // Port 0 lets the system choose a free port, so the addresses can be asked for only once
        // the server has started.
        var server = await ServerHost.StartAsync(new ServerOptions { ContentFolder = folder, Port = 0 });
        try
        {
            // Declared inside the try block, so the player is disposed before the server stops and
            // the folder is deleted.
            using var rig = new PlayerRig();
            var urls = new[] { "one.mp4", "two.mp4", "three.mp4" }.Select(n => server.UrlOf(n).ToString()).ToArray();
            var player = rig.Player(p => { p.mode = Mode.URL; p.m_playlist = [.. urls]; p.autoPlay = true; });
            var played = new List<string>();
            Assert.True(rig.RunUntil(() =>
            {
                // Adds an address when it differs from the last one noted, which turns many frames
                // of the same video into one entry. The fourth entry is the wrap to the first
                // address.
                if (played.Count == 0 || played[^1] != player.currentUrl) played.Add(player.currentUrl);
                return played.Count == 4;
            }, 12), string.Join(" | ", rig.Lines));
            Assert.Equal([urls[0], urls[1], urls[2], urls[0]], played);
            // Four entries seen means three moves from one to the next, the last being the wrap.
            Assert.Equal(3, rig.Count("Next Video"));
        }
        finally
        {
            await server.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AutoPlay_WithEmptyPlaylists_PlaysNothing_ButALaterPlayPlaysTheCurrentClip()
    {
        using var rig = new PlayerRig();
        // Autoplay goes by the lists, which are empty here, so it reports that there is nothing to
        // play although a current clip is set. Play uses that clip.
        var player = rig.Player(p => { p.mode = Mode.VideoClip; p.autoPlay = true; p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 2)); });
        // A few frames give autoplay the chance to act before the log is checked.
        rig.Run(0.1);
        Assert.Contains("No Videos to play", rig.Lines);
        Assert.DoesNotContain("Preparing Video.", rig.Lines);
        player.Play();
        Assert.True(rig.RunUntil(() => player.isPlaying));
    }
}
