/*
 * Plays real clips through `VideoPlayer` in a headless world and checks its events, reported
 * numbers and the pictures themselves. `Make` builds the world and player and keeps a list of
 * event names; a test then sets source, limits or target, calls `Prepare` or `Play`, and steps the
 * world with `VideoWorld` until the list or the player shows the result. Nothing advances between
 * those steps, so an assertion straight after a call sees only what the call itself did. Picture
 * content is checked through the number that each `TestClips.Numbered` picture carries.
 */
namespace Folio.Platform.Tests.Video;

using Folio.Engine;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Platform.Video;
using Folio.Server;
using Folio.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// Returns a world that the caller must dispose, a player that has not started, and the live
    /// list its handlers append to. The handlers are attached before the caller can start anything,
    /// so no event is missed.
    /// </summary>
    private static (World World, VideoPlayer Player, List<string> Events) Make(string clipPath, VideoOutput output = VideoOutput.MaterialOverride)
    {
        var world = new World();
        world.Log.WriteToConsole = false;
        var obj = world.CreateObject("Screen");
        obj.AddComponent<MeshFilter>().sharedMesh = world.BuiltIn.Mesh(PrimitiveShape.Plane);
        obj.AddComponent<MeshRenderer>();
        var player = obj.AddComponent<VideoPlayer>();
        // Starting is left to the test, which may first have to change the source, the size limit
        // or the target texture.
        player.playOnCreate = false;
        player.renderMode = output;
        player.clip = new VideoClip(clipPath) { Name = Path.GetFileName(clipPath) };
        var events = new List<string>();
        // The frame number makes this entry differ from run to run, so tests match it by its start
        // or rebuild it from the list.
        player.PrepareCompleted += _ => events.Add($"prepared@{world.Time.FrameCount}");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("end");
        return (world, player, events);
    }

    [Fact]
    public void Prepare_Clip_ReportsItsLengthRateAndSizeOnlyOnceKnown()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 3, rate: 25));
        using var _ = world;
        // Before preparation the frame count is a very large placeholder, not 0, while length and
        // position are 0. The cast keeps the low 32 bits of the count, which is what gets compared
        // here.
        Assert.Equal((int.MaxValue, 0.0, 0L), ((int)player.FrameCount, player.Length, player.Frame));
        Assert.Equal((1920u, 1080u), (player.Width, player.Height));

        player.Prepare();
        Assert.Empty(events); // never from inside the call
        Assert.True(VideoWorld.RunUntil(world, () => events.Count > 0));

        Assert.True(player.IsPrepared);
        // 3 s at 25 pictures a second make 75 pictures; 160 x 96 is the default size of a numbered
        // clip and replaces the 1920 x 1080 reported earlier.
        Assert.Equal((75ul, 160u, 96u), (player.FrameCount, player.Width, player.Height));
        // The tolerance of 0.05 s is a little over one picture, which lasts 0.04 s at this rate.
        Assert.InRange(player.Length, 2.95, 3.05);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_Clip_ShowsNumberedPicturesInStepWithItsFrameIndex_ThenReportsTheEnd()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 2, rate: 25));
        using var _ = world;
        var renderer = player.GetComponent<MeshRenderer>()!;
        player.Play();
        Assert.False(player.IsPlaying); // not before its first picture
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started")));
        Assert.True(player.IsPlaying);
        // Checks the order and that nothing else was raised: the expected first entry borrows its
        // frame number from the list, as it can't be known beforehand.
        Assert.Equal(["prepared@" + events[0].Split('@')[1], "started"], events);
        // With the default output, `MaterialOverride`, the renderer's material must show the
        // player's own texture object, not a copy.
        Assert.Same(player.FrameTexture, renderer.material.mainTexture);

        VideoWorld.Run(world, 1.0);
        var picture = player.FrameTexture!;
        int shownNumber = TestClips.FrameNumberOf(picture.Pixels, picture.Width, picture.Height);
        // One second at 25 a second leads to about picture 25, with 0.4 s allowed below and 0.6 s
        // above. Picture 25 has the digits 1 and 9, drawn as greys 20 + 12 = 32 and 20 + 108 =
        // 128, and is read back as 1 x 16 + 9.
        Assert.InRange(shownNumber, 15, 40);
        // libvlc's clock, behind the frame index, is read coarser than pictures arrive, and more so on a busy
        // machine: in step means within 10 pictures (0.4 s) here, not one
        Assert.InRange(player.Frame, shownNumber - 10, shownNumber + 10);

        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("end"), 5));
        Assert.False(player.IsPlaying);
        // 50 pictures in all; on a busy machine the main thread takes only the newest of several, never more than there are
        Assert.InRange(player.PicturesShown, 10, 51);
        // Shown and dropped pictures together keep to the same ceiling, the clip's 50 and one to
        // spare, so a picture counted both ways could push the sum over it.
        Assert.InRange(player.PicturesShown + player.PicturesDropped, 10, 51);
    }

    [Fact]
    public void PauseSeekAndPlay_HoldsThePicture_ThenGoesOnFromTheSeek()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 4, rate: 25));
        using var _ = world;
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started")));
        VideoWorld.Run(world, 0.5);
        player.Pause();
        // Lets a picture already on its way when `Pause` was called arrive before the count is
        // taken. The next 0.3 s would bring about 7 more at 25 a second if the pause did not hold.
        VideoWorld.Run(world, 0.2);
        long held = player.PicturesShown;
        VideoWorld.Run(world, 0.3);
        Assert.Equal(held, player.PicturesShown);

        player.Time = 3.0;
        // 3.0 s x 25 = 75. No frame runs between the seek and this line, so the position has to
        // follow the seek at once, even while paused.
        Assert.Equal(75, player.Frame);
        player.Play();
        // the first picture after the seek comes when the decoder has it: on a busy machine, later
        int Shown() => player.FrameTexture is { } p ? TestClips.FrameNumberOf(p.Pixels, p.Width, p.Height) : -1;
        // The picture held since the pause, around half a second in, has a number far below 75, so
        // it can't satisfy this wait; `Shown` gives -1 while there is no texture.
        Assert.True(VideoWorld.RunUntil(world, () => Shown() >= 75), $"no picture from the seek; still showing {Shown()}");
        // A 4 s clip has pictures 0 to 99, so 99 is the last that can be shown.
        Assert.InRange(Shown(), 75, 99);
        Assert.InRange(player.Time, 3.0, 4.0);
    }

    [Fact]
    public void RenderTextureOutput_ScalesPicturesToTheTarget()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 2), VideoOutput.RenderTexture);
        using var _ = world;
        var target = new RenderTexture(64, 32);
        player.targetTexture = target;
        Assert.Equal((64u, 32u), (player.Width, player.Height)); // the target's size until the video is known
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started")));
        Assert.Same(target, player.FrameTexture);
        Assert.Equal((64, 32), (target.Width, target.Height));
        // The identity and size checks above would also hold for a target that was never drawn to,
        // so its version must have risen above zero too.
        Assert.True(target.Version > 0);
        // Once the video is known, its own size takes the place of the target's, although pictures
        // are still scaled to 64 x 32.
        Assert.Equal((160u, 96u), (player.Width, player.Height));
    }

    [Fact]
    public async Task Url_FromTheContentServer_StreamsAndPlaysToTheEnd()
    {
        var folder = Path.Combine(Path.GetTempPath(), "folio-video-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.Copy(TestClips.Numbered(seconds: 2), Path.Combine(folder, "clip.mp4"));
        // Declared first so that it runs last: the world goes at the end of the `try` block, the
        // server stops in `finally`, and only then is the folder deleted.
        await using var _ = new Cleanup(folder);
        var server = await ServerHost.StartAsync(new ServerOptions { ContentFolder = folder, Port = 0 });
        try
        {
            var (world, player, events) = Make(TestClips.Numbered(seconds: 2));
            // `_` already names the cleanup in this method, so the world needs a name of its own
            // to be disposed.
            using var ownedWorld = world;
            // `Make` has already set a clip; choosing `Url` before `Play` is what sends the player
            // to the address instead.
            player.source = VideoSourceKind.Url;
            player.url = server.UrlOf("clip.mp4").ToString();
            player.Play();
            // The message is built after the run returns, so it holds the lines logged during the
            // wait.
            Assert.True(VideoWorld.RunUntil(world, () => events.Contains("end"), 8), string.Join(" | ", world.Log.Lines));
            Assert.Contains("started", events);
            Assert.Equal(50ul, player.FrameCount);
            Assert.True(player.PicturesShown > 10);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    [Fact]
    public async Task Url_FromTheContentServer_ReportsThePositionOfThePicturesShown_AndOfASeek()
    {
        // libvlc's own time for such a stream stops at its first report (250 ms) for good
        await using var servers = new StreamServers();
        var (world, player, events) = Make(TestClips.Numbered(seconds: 6));
        // Declared after the servers and so disposed before them: the player is gone before its
        // stream is cut.
        using var _ = world;
        player.source = VideoSourceKind.Url;
        player.url = await servers.ServeAsync(TestClips.Numbered(seconds: 6));
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started"), 15), string.Join(" | ", world.Log.Lines));
        // Compares the reported position with the number read from the texture. With picture 30
        // showing, frames 29 to 34 pass, which is 1.16 s to 1.36 s.
        void InStepWithThePicture(string when)
        {
            var picture = player.FrameTexture!;
            int shown = TestClips.FrameNumberOf(picture.Pixels, picture.Width, picture.Height);
            // the position is the newest picture presented; the one on the texture may be a picture or two older
            Assert.True(player.Frame >= shown - 1 && player.Frame <= shown + 4, $"{when}: at frame {player.Frame} ({player.Time:F3} s), showing picture {shown}");
        }
        VideoWorld.Run(world, 1.2);
        InStepWithThePicture("after 1.2 s");
        VideoWorld.Run(world, 1.2);
        InStepWithThePicture("after 2.4 s");
        // About 2.4 s have been played. The lower bound rejects a position stuck at 250 ms, and
        // the upper one leaves room for a slow start.
        Assert.InRange(player.Time, 1.5, 3.5);

        player.Time = 4.0;
        VideoWorld.Run(world, 0.6);
        InStepWithThePicture("0.6 s after a seek to 4 s");
        // 4.0 s and 0.6 s of play give about 4.6 s; the clip lasts 6 s, so its end can't
        // interfere.
        Assert.InRange(player.Time, 4.0, 4.9);
    }

    /// <summary>Clips spoiled in each way, and streams that go wrong in each way.</summary>
    public static TheoryData<string, string> Failures()
    {
        // Each row is a source, "clip" or "stream", and a kind of failure: two spoiled files, one
        // good file over the size limit and three bad servers, six cases in all.
        var data = new TheoryData<string, string>();
        foreach (var kind in TestClips.SpoiledKinds) data.Add("clip", kind);
        data.Add("clip", "larger than the player decodes");
        foreach (var kind in StreamServers.BadKinds) data.Add("stream", kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AVideoThatCannotPlay_FailsWithItsReason_LoggedOnce(string what, string kind)
    {
        await using var servers = new StreamServers();
        bool tooLarge = kind == "larger than the player decodes";
        // Only the spoiled rows get a damaged file. The size row needs a good clip to refuse, and
        // the stream rows need one only to satisfy `Make`.
        var (world, player, events) = Make(what == "clip" && !tooLarge ? TestClips.Spoiled(kind) : TestClips.Numbered(seconds: 2));
        using var _ = world;
        // The limit is 9,000 pixels and the clip has 160 x 96 = 15,360.
        if (tooLarge) player.maxVideoPixels = 100 * 90; // the clip is 160 x 96
        var errors = new List<string>();
        player.ErrorReceived += (_, reason) => errors.Add(reason);
        // Two of the bad servers go quiet and keep the connection open, so the stream itself never
        // ends; a short limit on starting lets such a row fail well within the 20 s wait below.
        player.startTimeout = 3;
        if (what == "clip")
        {
            // as the media player component does: prepare, then play once prepared
            player.PrepareCompleted += p => p.Play();
            player.Prepare();
        }
        else
        {
            player.source = VideoSourceKind.Url;
            player.url = servers.Bad(kind);
            player.Play();
        }
        Assert.True(VideoWorld.RunUntil(world, () => errors.Count > 0, 20), $"no error: {player.State}, {string.Join(" | ", events)} | {string.Join(" | ", world.Log.Lines)}");
        // Keeps the world running after the first error so that a repeated report or log line
        // would show up in the `Single` checks.
        VideoWorld.Run(world, 1.0);
        Assert.Single(errors);
        Assert.Equal(VideoPlayback.Failed, player.State);
        Assert.DoesNotContain("started", events);
        var logged = Assert.Single(world.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error);
        // The reason handed to `ErrorReceived` must be the one in the log, and the line must also
        // name the file or the address.
        Assert.Contains("cannot be played: " + errors[0], logged.Text, StringComparison.Ordinal);
        Assert.Contains(what == "clip" ? Path.GetFileName(player.clip!.Path) : player.url, logged.Text, StringComparison.Ordinal);
        if (tooLarge) Assert.Contains("160 x 96", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Prepare_FinishingWhileTheObjectIsInactive_IsRaisedOnlyOnceItIsActiveAgain()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 2));
        using var _ = world;
        player.Prepare();
        player.SceneObject.SetActive(false); // the page is lost before the preparation ends
        // Playing on an inactive object must be turned down with a log line and leave the state at
        // `Stopped`, not be taken as a start.
        player.Play();
        // Gives the preparation time to finish behind the inactive object; the list must stay
        // empty all the same.
        VideoWorld.Run(world, 1.5);
        Assert.Empty(events);
        Assert.Equal(VideoPlayback.Stopped, player.State);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("is not played: its object is inactive", StringComparison.Ordinal));

        player.SceneObject.SetActive(true);
        // The held-back event needs no second `Prepare`: activating the object and running frames
        // is enough.
        Assert.True(VideoWorld.RunUntil(world, () => events.Count > 0, 5));
        Assert.StartsWith("prepared", events[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Looping_GoesBackToTheStartInsideLibvlc_ReportingEachLoop()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 1));
        using var _ = world;
        player.isLooping = true;
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Count(e => e == "end") >= 2, 10), string.Join(" | ", events));
        VideoWorld.Run(world, 0.3);
        Assert.Equal(VideoPlayback.Playing, player.State);
        // The time starts over with each loop of the 1 s clip; a time that added up over the loops
        // would be past 1.0 after two ends.
        Assert.InRange(player.Time, 0, 1.0);
        Assert.Single(events, "started"); // one play throughout: libvlc repeats the clip itself
    }

    [Fact]
    public void ALargeVideo_IsDecodedNoLargerThanTheScreen()
    {
        var (world, player, events) = Make(TestClips.Pattern(1, 3840, 2160));
        using var _ = world;
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started"), 20), string.Join(" | ", world.Log.Lines));
        // The longer side of the screen sets the limit, whichever way the screen is turned: 3840 x
        // 2160 divided by 4 gives 960 x 540, although this screen is only 540 wide. 544 is 540
        // rounded up to a multiple of 16.
        var (w, h) = player.DecodeSize;
        Assert.Equal(960, w);
        Assert.InRange(h, 540, 544); // libvlc hands over the decoder's height, rounded up to whole blocks
        Assert.Equal((3840u, 2160u), (player.Width, player.Height)); // the video's own size is still reported
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/clip.mp4")]
    [InlineData("not an address")]
    public void Url_NotHttp_IsRefusedWithAnError(string address)
    {
        var (world, player, _) = Make(TestClips.Numbered(seconds: 2));
        using var _ = world;
        player.source = VideoSourceKind.Url;
        player.url = address;
        player.Play();
        // No frame has run yet, so both the refusal and its log line must come from within `Play`.
        Assert.False(player.IsPlaying);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains($"'{address}' is not an http or https address", StringComparison.Ordinal));
    }

    /// <summary>
    /// Deletes a test's folder at the end of an `await using` scope. A file still in use leaves the
    /// folder behind and does not fail the test.
    /// </summary>
    private sealed class Cleanup(string folder) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            return ValueTask.CompletedTask;
        }
    }
}
