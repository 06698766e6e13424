namespace Folio.Platform.AR;

using Folio.Engine.Scene;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Vision;

/// <summary>
/// The sample video for image targets: plays a video file's pictures into <see cref="Picture"/>, a
/// texture shown by the mesh renderer on the same object (its own material's main texture, set at the
/// first picture), paced by frame time. Page observers pause it when the
/// page is lost. It shows pictures only; sound on pages belongs to the app's own media player.
/// </summary>
/// <remarks>
/// Pictures are decoded on a worker thread, one ahead of when they are due, and handed to the main thread
/// through the world's main-thread queue; a decoder that falls behind drops pictures rather than running
/// slow. A file that cannot be opened logs an error naming it; the component then shows nothing.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
    Justification = "a component's life ends with its destroy call, which frees what it holds")]
public sealed class ImageTargetVideo : Component
{
    /// <summary>The video file (MP4 or WebM).</summary>
    public string videoPath = "";

    /// <summary>Start again at the end of the file.</summary>
    public bool loop = true;

    /// <summary>Start playing at the start call.</summary>
    public bool playOnStart = true;

    private VideoFileCapture? _video;
    private LatestWorker? _decoder;
    private Texture? _picture;
    private bool _playing;
    private double _playedSeconds;
    private double _framesPerSecond = 25;
    private long _picturesRequested;
    private bool _ended;

    /// <summary>The newest picture shown; none before the first.</summary>
    public Texture? Picture => _picture;

    public bool IsPlaying => _playing;

    /// <summary>Seconds of video played since the start (pauses excluded).</summary>
    public double PlayedSeconds => _playedSeconds;

    /// <summary>Pictures shown so far.</summary>
    public long PicturesShown { get; private set; }

    internal Task WhenIdle() => _decoder?.WhenIdle() ?? Task.CompletedTask;

    protected override void OnCreate()
    {
        try
        {
            if (!File.Exists(videoPath))
                throw new FileNotFoundException($"video file '{videoPath}' does not exist", videoPath);
            _video = new VideoFileCapture(videoPath, loop);
            if (_video.FramesPerSecond is > 0 and < 1000) _framesPerSecond = _video.FramesPerSecond;
            _decoder = new LatestWorker(e => World.MainThread.Post(() => Log.Error($"{this}: decoding '{videoPath}' " +
                $"failed: {e.Message}")));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"{this}: video '{videoPath}' could not be opened: {e.Message}");
            _video = null;
        }
    }

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }

    protected override void OnFrame()
    {
        if (!_playing || _video is null || _decoder is null) return;
        _playedSeconds += World.Time.DeltaTime;
        long due = (long)(_playedSeconds * _framesPerSecond);
        if (due < _picturesRequested || _decoder.IsBusy) return;
        _picturesRequested = due + 1;
        var video = _video;
        // worker thread: decode the next picture; the main thread shows it
        _decoder.Submit(() =>
        {
            bool read = video.TryRead(out var frame);
            World.MainThread.Post(() => Show(read ? frame : null));
        });
    }

    protected override void OnDestroy()
    {
        _playing = false;
        _decoder?.Stop();
        var video = _video;
        _video = null;
        if (video is not null) (_decoder?.WhenIdle() ?? Task.CompletedTask).ContinueWith(_ => video.Dispose(),
            TaskScheduler.Default);
        _picture?.Release();
    }

    /// <summary>Plays from where it was paused (or from the start).</summary>
    public void Play()
    {
        if (_video is null) return;
        _playing = !_ended;
    }

    /// <summary>Holds the current picture until <see cref="Play"/>.</summary>
    public void Pause() => _playing = false;

    private void Show(CameraFrame? frame)
    {
        if (this.IsGone()) return;
        if (frame is null)
        {
            if (!loop) { _ended = true; _playing = false; }
            return;
        }
        if (_picture is null || _picture.Width != frame.Width || _picture.Height != frame.Height)
        {
            _picture?.Release();
            _picture = new Texture(frame.Width, frame.Height) { Name = $"video '{Path.GetFileName(videoPath)}'" };
        }
        Buffer.BlockCopy(frame.ToRgba(), 0, _picture.Pixels, 0, _picture.Pixels.Length);
        _picture.MarkChanged();
        PicturesShown++;
        if (GetComponent<MeshRenderer>() is { } renderer && renderer.material.mainTexture != _picture)
            renderer.material.mainTexture = _picture;
    }
}
