/*
 * Plays generated clips through a VideoPlayer in a headless world and checks its events, frame
 * index, pictures and size. Make builds a world with a screen object and a player, and returns
 * them with a list that the player's event handlers fill. A test then calls Prepare or Play and
 * steps the world through VideoWorld until the entry it waits for is in that list, since the
 * events arrive while frames run. The pictures carry their own number, so a test can compare what
 * is on the texture with what the player claims.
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
    private static (World World, VideoPlayer Player, List<string> Events) Make(string clipPath, VideoOutput output = VideoOutput.MaterialOverride)
    {
        var world = new World();
        world.Log.WriteToConsole = false;
        var obj = world.CreateObject("Screen");
        obj.AddComponent<MeshFilter>().sharedMesh = world.BuiltIn.Mesh(PrimitiveShape.Plane);
        obj.AddComponent<MeshRenderer>();
        var player = obj.AddComponent<VideoPlayer>();
        // Set before any frame has run, so that the test alone decides when preparing or playing
        // begins.
        player.playOnCreate = false;
        player.renderMode = output;
        player.clip = new VideoClip(clipPath) { Name = Path.GetFileName(clipPath) };
        var events = new List<string>();
        // The entry carries the frame number, which differs from run to run, so a test cannot
        // compare it with a fixed text.
        player.PrepareCompleted += _ => events.Add($"prepared@{world.Time.FrameCount}");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("end");
        return (world, player, events);
    }

    [Fact]
    public void Prepare_Clip_ReportsItsLengthRateAndSizeOnlyOnceKnown()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 3, rate: 25));
        // Until the clip is prepared its frame count reads as int.MaxValue, not as 0, while length
        // and frame are zero.
        Assert.Equal((int.MaxValue, 0.0, 0L), ((int)player.FrameCount, player.Length, player.Frame));
        // A size is given even before the video is known; with no target texture set it is 1920 x
        // 1080, and preparing replaces it by the clip's 160 x 96.
        Assert.Equal((1920u, 1080u), (player.Width, player.Height));

        player.Prepare();
        Assert.Empty(events); // never from inside the call
        Assert.True(VideoWorld.RunUntil(world, () => events.Count > 0));

        Assert.True(player.IsPrepared);
        // 3 s at 25 pictures a second make 75 frames.
        Assert.Equal((75ul, 160u, 96u), (player.FrameCount, player.Width, player.Height));
        Assert.InRange(player.Length, 2.95, 3.05);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_Clip_ShowsNumberedPicturesInStepWithItsFrameIndex_ThenReportsTheEnd()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 2, rate: 25));
        var renderer = player.GetComponent<MeshRenderer>()!;
        player.Play();
        Assert.False(player.IsPlaying); // not before its first picture
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started")));
        Assert.True(player.IsPlaying);
        // The frame number is taken from the first entry itself, so what this pins is the order
        // and the count: one prepared, then one started, and nothing else yet.
        Assert.Equal(["prepared@" + events[0].Split('@')[1], "started"], events);
        // The material must hold the very texture the player reports, not a copy of it.
        Assert.Same(player.FrameTexture, renderer.material.mainTexture);

        VideoWorld.Run(world, 1.0);
        var picture = player.FrameTexture!;
        int shownNumber = TestClips.FrameNumberOf(picture.Pixels, picture.Width, picture.Height);
        // One second after the start the clip is near picture 25; the wide range leaves room for a
        // slow or early start.
        Assert.InRange(shownNumber, 15, 40);
        // libvlc's clock, behind the frame index, is read coarser than pictures arrive, and more so on a busy
        // machine: in step means within 10 pictures (0.4 s) here, not one
        Assert.InRange(player.Frame, shownNumber - 10, shownNumber + 10);

        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("end"), 5));
        Assert.False(player.IsPlaying);
        // 50 pictures in all; on a busy machine the main thread takes only the newest of several, never more than there are
        Assert.InRange(player.PicturesShown, 10, 51);
        // Shown and dropped pictures together keep the same ceiling, so the dropped ones must not
        // be counted on top of the clip's own 50.
        Assert.InRange(player.PicturesShown + player.PicturesDropped, 10, 51);
    }

    [Fact]
    public void PauseSeekAndPlay_HoldsThePicture_ThenGoesOnFromTheSeek()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 4, rate: 25));
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started")));
        VideoWorld.Run(world, 0.5);
        player.Pause();
        VideoWorld.Run(world, 0.2);
        // The count is taken only after 0.2 s of frames, so a picture that still lands just after
        // Pause does not spoil the comparison.
        long held = player.PicturesShown;
        VideoWorld.Run(world, 0.3);
        Assert.Equal(held, player.PicturesShown);

        player.Time = 3.0;
        // The index follows the seek at once, while paused and before another frame runs: 3.0 s x
        // 25 = 75.
        Assert.Equal(75, player.Frame);
        player.Play();
        VideoWorld.Run(world, 0.4);
        var picture = player.FrameTexture!;
        // 0.4 s of playing adds about 10 pictures, so near 85 is expected; a number below 75 would
        // mean a picture from before the seek.
        Assert.InRange(TestClips.FrameNumberOf(picture.Pixels, picture.Width, picture.Height), 75, 92);
        Assert.InRange(player.Time, 3.0, 3.6);
    }

    [Fact]
    public void RenderTextureOutput_ScalesPicturesToTheTarget()
    {
        var (world, player, events) = Make(TestClips.Numbered(seconds: 2), VideoOutput.RenderTexture);
        var target = new RenderTexture(64, 32);
        player.targetTexture = target;
        Assert.Equal((64u, 32u), (player.Width, player.Height)); // the target's size until the video is known
        player.Play();
        Assert.True(VideoWorld.RunUntil(world, () => events.Contains("started")));
        Assert.Same(target, player.FrameTexture);
        // The target keeps its 64 x 32 while the player now reports the clip's own size, so the
        // picture is fitted to the target and not the target to the picture.
        Assert.Equal((64, 32), (target.Width, target.Height));
        Assert.True(target.Version > 0);
        Assert.Equal((160u, 96u), (player.Width, player.Height));
    }

    [Fact]
    public async Task Url_FromTheContentServer_StreamsAndPlaysToTheEnd()
    {
        var folder = Path.Combine(Path.GetTempPath(), "folio-video-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.Copy(TestClips.Numbered(seconds: 2), Path.Combine(folder, "clip.mp4"));
        // Declared outside the try, so it is disposed after the finally block: the server has
        // stopped before its folder is deleted.
        await using var _ = new Cleanup(folder);
        var server = await ServerHost.StartAsync(new ServerOptions { ContentFolder = folder, Port = 0 });
        try
        {
            var (world, player, events) = Make(TestClips.Numbered(seconds: 2));
            // Make has also set a clip; switching the source is what turns the player to the
            // address.
            player.source = VideoSourceKind.Url;
            player.url = server.UrlOf("clip.mp4").ToString();
            player.Play();
            Assert.True(VideoWorld.RunUntil(world, () => events.Contains("end"), 8), string.Join(" | ", world.Log.Lines));
            Assert.Contains("started", events);
            // 2 s at 25 pictures a second, learned through the stream and not from the local clip.
            Assert.Equal(50ul, player.FrameCount);
            Assert.True(player.PicturesShown > 10);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/clip.mp4")]
    [InlineData("not an address")]
    public void Url_NotHttp_IsRefusedWithAnError(string address)
    {
        var (world, player, _) = Make(TestClips.Numbered(seconds: 2));
        player.source = VideoSourceKind.Url;
        player.url = address;
        player.Play();
        // No frame runs between Play and these checks, so the refusal has to be logged within the
        // call.
        Assert.False(player.IsPlaying);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains($"'{address}' is not an http or https address", StringComparison.Ordinal));
    }

    private sealed class Cleanup(string folder) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            // A file still held open must not fail a test that has passed, so an IOException
            // leaves the folder behind; other exceptions still surface.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            return ValueTask.CompletedTask;
        }
    }
}
