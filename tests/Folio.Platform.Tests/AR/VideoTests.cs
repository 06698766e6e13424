/*
 * Plays a short generated clip through an image target's video and through a camera source that
 * reads a file, and checks what each shows as frames pass. ImageTargetVideo follows the rig's
 * stepped frame time, so its picture counts can be worked out from the number of steps.
 * CameraSource hands pictures over without waiting for frames, so its tests await the hand-overs
 * and run frames separately. The tests that need the clip get the same file from MakeClip.
 */
namespace Folio.Platform.Tests.AR;

using System.Diagnostics;
using Folio.Platform.AR;

[Collection(RecognitionCollection.Name)]
public sealed class VideoTests(RecognitionService service)
{
    /// <summary>A 2 s, 25 pictures-a-second clip made by ffmpeg for this run.</summary>
    private static string MakeClip()
    {
        // The process id in the name lets the tests of one run share the clip, while runs going on
        // side by side write to different files.
        var path = Path.Combine(Path.GetTempPath(), $"folio-target-video-{Environment.ProcessId}.mp4");
        if (File.Exists(path)) return path;
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", ["-y", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25", "-t", "2", "-pix_fmt", "yuv420p", path])
        {
            RedirectStandardError = true,
        })!;
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, ffmpeg.StandardError.ReadToEnd());
        return path;
    }

    [Fact]
    public async Task ImageTargetVideo_PlayPausePlay_ShowsPicturesOnlyWhilePlaying()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Source.Enabled = false;
        var obj = rig.MakeInactive("Page Video");
        var renderer = obj.AddComponent<Folio.Engine.Rendering.MeshRenderer>();
        var video = obj.AddComponent<ImageTargetVideo>();
        video.videoPath = MakeClip();
        video.loop = false;
        // Activated only now, so the component starts with its path and loop setting in place.
        obj.SetActive(true);

        await rig.Step(30); // half a second
        long shown = video.PicturesShown;
        // Half a second at 25 pictures a second is 12.5 pictures; the range leaves a little room
        // on both sides.
        Assert.InRange(shown, 10, 14);
        Assert.Equal((160, 120), (video.Picture!.Width, video.Picture.Height));
        Assert.Same(video.Picture, renderer.material.mainTexture);

        video.Pause();
        int version = video.Picture.Version;
        await rig.Step(30);
        Assert.Equal(version, video.Picture.Version);
        Assert.False(video.IsPlaying);

        video.Play();
        // Two more seconds of frames cover the 1.5 seconds left of the clip. The upper bound of 50
        // also shows that Play went on from the pause: starting over with the count kept would end
        // near 62.
        await rig.Step(120); // past the end of the clip
        Assert.InRange(video.PicturesShown, 45, 50);
        Assert.False(video.IsPlaying);
    }

    [Fact]
    public async Task ImageTargetVideo_MissingFile_LogsItAndShowsNothing()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Source.Enabled = false;
        var obj = rig.MakeInactive("Page Video");
        var video = obj.AddComponent<ImageTargetVideo>();
        video.videoPath = "/nonexistent/clip.mp4";
        obj.SetActive(true);
        await rig.Step(10);

        Assert.Null(video.Picture);
        Assert.False(video.IsPlaying);
        Assert.Contains(rig.World.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error && l.Text.Contains("/nonexistent/clip.mp4"));
    }

    [Fact]
    public async Task CameraSource_VideoFile_FeedsTheArCameraItsPictures()
    {
        using var rig = new ArRig(service.PagesPath);
        // The rig's own camera goes first, so that the one built below is the AR camera at work.
        rig.World.Destroy(rig.Camera.SceneObject);
        await rig.Step();
        var obj = rig.MakeInactive("Video Camera");
        var source = obj.AddComponent<CameraSource>();
        source.kind = CameraSourceKind.VideoFile;
        source.videoPath = MakeClip();
        var camera = obj.AddComponent<ArCamera>();
        obj.SetActive(true);

        for (int i = 0; i < 3; i++)
        {
            await source.WhenPictureHandedOver().WaitAsync(TimeSpan.FromSeconds(10));
            await rig.Step();
        }

        Assert.True(camera.PicturesTaken >= 2);
        Assert.Equal((160, 120), (camera.LatestFrame!.Width, camera.LatestFrame.Height));
        Assert.Equal((160, 120), (source.Intrinsics.Width, source.Intrinsics.Height));
        Assert.False(source.HasTorch);
    }

    /// <summary>Before, every picture read was posted on its own: a main thread that stalled found them all
    /// waiting, and took each in turn.</summary>
    [Fact]
    public async Task CameraSource_MainThreadStalls_OnlyTheNewestPictureWaits()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.World.Destroy(rig.Camera.SceneObject);
        await rig.Step();
        var obj = rig.MakeInactive("Video Camera");
        var source = obj.AddComponent<CameraSource>();
        source.kind = CameraSourceKind.VideoFile;
        source.videoPath = MakeClip();
        // (what else waits, posted by the rig's own start, is not the camera's)
        var before = rig.World.MainThread.PendingCount;
        obj.SetActive(true);

        for (int i = 0; i < 5; i++) await source.WhenPictureHandedOver().WaitAsync(TimeSpan.FromSeconds(10)); // no frame meanwhile
        // Five hand-overs without a frame between them add one waiting entry, not five, because a
        // newer picture takes the place of the older one.
        Assert.Equal(before + 1, rig.World.MainThread.PendingCount);
        // Noted before the frame runs, since reading may go on meanwhile: the picture taken can be
        // newer than this, but must not be older.
        long read = source.LastSequence;
        rig.World.Frame(ArRig.FrameSeconds);

        Assert.True(source.LatestFrame!.Sequence >= Math.Max(5, read), $"took picture {source.LatestFrame.Sequence} of {read}");
    }
}
