namespace Folio.Platform.Video;

using System.Diagnostics;
using Folio.Engine.Components;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.Threading;
using LibVLCSharp.Shared;

/// <summary>
/// The video player facility on a scene object: plays a clip (a bundle's video entry or a scene folder's
/// file) or streams an http/https address through libvlc, into the material of the mesh renderer on the
/// same object or into a render texture. Prepare, play, pause, stop, seek by time or frame, speed and
/// per-track volume; its three events (<see cref="PrepareCompleted"/>, <see cref="Started"/>,
/// <see cref="LoopPointReached"/>) are raised on the main thread, through the world's main-thread queue, in
/// a frame after the call that caused them, never from inside it.
/// </summary>
/// <remarks>
/// <para>What it reports before it knows the video (before preparation completes, or before the first
/// picture of a play request that was not prepared): <see cref="Time"/>, <see cref="Frame"/> and
/// <see cref="Length"/> 0, and <see cref="FrameCount"/> <see cref="int.MaxValue"/>, so that any test of
/// the distance to the end ("frame index at least the frame count less a few") stays false until the
/// count is real. Its size is then the target texture's size in render-texture output, otherwise
/// 1920 x 1080: never zero, so a texture asked for at that size can always be made.</para>
/// <para>Position: <see cref="Time"/> is libvlc's playback time; <see cref="Frame"/> is that time in
/// frames of the video's rate, rounded down; a seek reads as its target until pictures from there arrive.
/// The frame count is the length times the rate, rounded. Pictures go up as they fall due: libvlc paces
/// them by its own clock, in wall-clock time, also in headless runs, where everything is decoded and only
/// drawing is skipped.</para>
/// <para>Deactivating the object stops playback (what is known of the video stays); destroying it ends
/// libvlc's player on a worker thread, since stopping libvlc waits for its threads.</para>
/// <para>Addresses are outside input: only http and https are streamed; anything else is refused with an
/// error naming it.</para>
/// </remarks>
public sealed class VideoPlayer : Component
{
    /// <summary>Size reported before the video is known, when there is no target texture.</summary>
    public const int UnknownWidth = 1920, UnknownHeight = 1080;

    /// <summary>Which of <see cref="clip"/> and <see cref="url"/> plays.</summary>
    public VideoSourceKind source = VideoSourceKind.Clip;

    public VideoClip? clip;

    /// <summary>An http or https address.</summary>
    public string url = "";

    /// <summary>Start playing by itself at its first frame.</summary>
    public bool playOnCreate = true;

    /// <summary>Play again from the start at the end (the loop point is still reported).</summary>
    public bool isLooping;

    public VideoOutput renderMode = VideoOutput.MaterialOverride;

    /// <summary>The texture pictures go into with <see cref="VideoOutput.RenderTexture"/>.</summary>
    public RenderTexture? targetTexture;

    [NotSetting] private readonly VideoFrames _frames = new();
    [NotSetting] private MainThreadQueue? _queue;
    [NotSetting] private MediaPlayer? _player;
    [NotSetting] private Media? _media;
    [NotSetting] private VideoSourceKind _mediaSource;
    [NotSetting] private VideoClip? _mediaClip;
    [NotSetting] private string? _mediaUrl;
    [NotSetting] private Texture? _ownTexture;
    [NotSetting] private Action? _present;
    private int _presentPosted;               // 1 while a present is queued (set on libvlc's thread)
    private bool _known, _parsing, _playing, _paused, _ended, _inputStarted, _startPending;
    private double _length, _rate;
    private int _width, _height;
    private double? _pendingSeek, _seekTarget;
    private int _picturesSinceSeek;
    private bool _clockRunning;
    private double _clockBase, _lastTime;
    private long _clockStamp, _lastVlcMs = long.MinValue;
    private float _speed = 1f;
    private readonly float[] _volumes = [1f];

    /// <summary>Preparation finished: the video's length, rate and size are known.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Playback started (the first picture after a play request arrived).</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>Playback reached the end of the video.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Whether libvlc is there. False when it could not be loaded: then nothing plays.</summary>
    public bool IsAvailable => !VideoRuntime.Failed;

    public bool IsPrepared => _known && SourceIsMedia();

    /// <summary>Pictures of a play request are coming: false from the request until its first picture (while
    /// libvlc opens the source, which may take a while for a stream or on a busy machine), so that nothing
    /// samples the position of a playback that has not begun; true again at once after a pause only when
    /// the next picture arrives.</summary>
    public bool IsPlaying => _playing && !_startPending;

    /// <summary>Pictures taken onto the texture so far.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>Pictures libvlc finished that were replaced before the main thread took them.</summary>
    public long PicturesDropped => _frames.Dropped;

    /// <summary>Seconds between the picture last shown falling due (libvlc hands it over when it is due)
    /// and the main thread taking it.</summary>
    public double LastPictureDelay { get; private set; }

    /// <summary>Stopwatch ticks the main thread spent taking pictures onto the texture (upload not
    /// included: the host does that when it draws). Read by the benchmarks.</summary>
    internal long PresentTicks { get; private set; }

    /// <summary>The texture the pictures are in: the target texture, or the player's own.</summary>
    public Texture? FrameTexture => renderMode == VideoOutput.RenderTexture && targetTexture is not null ? targetTexture : _ownTexture;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get
        {
            if (!IsPrepared) return _pendingSeek ?? 0;
            if (_seekTarget is { } target) return target;
            if (_ended) return _length;
            if (!(_playing || _paused)) return _pendingSeek ?? 0;
            return Clock();
        }
        set
        {
            if (double.IsNaN(value)) return;
            value = Math.Max(0, value);
            _seekTarget = value;
            _clockBase = _lastTime = value;
            _clockRunning = false;
            _picturesSinceSeek = 0;
            _ended = false;
            if ((_playing || _paused) && _inputStarted && _player is not null)
            {
                _player.Time = (long)(value * 1000);
                _pendingSeek = null;
            }
            else
            {
                _pendingSeek = value;
            }
        }
    }

    /// <summary>Playback position in frames (the first is 0); setting it seeks.</summary>
    public long Frame
    {
        get => _rate > 0 ? (long)Math.Floor(Time * _rate + 1e-6) : 0;
        set { if (_rate > 0) Time = value / _rate; else if (value == 0) Time = 0; }
    }

    public ulong FrameCount => IsPrepared && _rate > 0 && _length > 0 ? (ulong)Math.Round(_length * _rate) : int.MaxValue;

    /// <summary>Length in seconds (0 before it is known).</summary>
    public double Length => IsPrepared ? _length : 0;

    /// <summary>Frames a second of the video (0 before it is known).</summary>
    public double FrameRate => IsPrepared ? _rate : 0;

    public uint Width => (uint)(IsPrepared && _width > 0 ? _width : UnknownSize().Width);

    public uint Height => (uint)(IsPrepared && _height > 0 ? _height : UnknownSize().Height);

    /// <summary>Whether <see cref="PlaybackSpeed"/> can change now: once the video is known.</summary>
    public bool CanSetPlaybackSpeed => IsPrepared;

    public float PlaybackSpeed
    {
        get => _speed;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) return;
            _speed = value;
            _player?.SetRate(value);
        }
    }

    public float GetDirectAudioVolume(ushort track) => track < _volumes.Length ? _volumes[track] : 1f;

    /// <summary>Volume (0 to 1) of audio track <paramref name="track"/>; libvlc mixes one track, number 0.</summary>
    public void SetDirectAudioVolume(ushort track, float volume)
    {
        if (track >= _volumes.Length || float.IsNaN(volume)) return;
        _volumes[track] = Math.Clamp(volume, 0f, 1f);
        if (_player is not null) _player.Volume = (int)Math.Round(_volumes[0] * 100);
    }

    protected override void OnCreate()
    {
        _queue = World.MainThread;
        _present = Present;
        _frames.PictureReady = PictureReady;
    }

    protected override void OnStart()
    {
        if (playOnCreate) Play();
    }

    protected override void OnDisable()
    {
        if (_playing || _paused || _ended) Stop();
    }

    protected override void OnDestroy()
    {
        var player = _player;
        var media = _media;
        _player = null;
        _media = null;
        _playing = _paused = false;
        if (player is not null)
        {
            player.Playing -= OnVlcPlaying;
            player.EndReached -= OnVlcEnd;
            player.EncounteredError -= OnVlcError;
            // libvlc's stop waits for its threads: not on the main thread
            Task.Run(() =>
            {
                player.Stop();
                player.Dispose();
                media?.Dispose();
            });
        }
        else media?.Dispose();
        _ownTexture?.Release();
    }

    /// <summary>Learns the video's length, rate and size; <see cref="PrepareCompleted"/> follows in a later frame.</summary>
    public void Prepare()
    {
        if (!EnsureMedia() || _parsing || IsPrepared) return;
        _parsing = true;
        var media = _media!;
        media.Parse(MediaParseOptions.ParseLocal | MediaParseOptions.ParseNetwork, 10_000).ContinueWith(t =>
        {
            // pool thread: only hand the answer over
            var status = t.IsCompletedSuccessfully ? t.Result : MediaParsedStatus.Failed;
            _queue!.Post(() => Parsed(media, status));
        }, TaskScheduler.Default);
    }

    /// <summary>Plays from the start, from where it was paused, or from a seek made meanwhile; prepares on its own.</summary>
    public void Play()
    {
        if (!EnsureMedia()) return;
        var player = _player!;
        if (_playing) return;
        if (_paused)
        {
            player.SetPause(false);
        }
        else
        {
            if (_ended || player.State is VLCState.Ended or VLCState.Error) player.Stop();
            _inputStarted = _clockRunning = false;
            _clockBase = _lastTime = _pendingSeek ?? 0;
            if (!ReferenceEquals(player.Media, _media)) player.Media = _media;
            _frames.Want(renderMode == VideoOutput.RenderTexture && targetTexture is { } t ? t.Width : 0,
                         renderMode == VideoOutput.RenderTexture && targetTexture is { } t2 ? t2.Height : 0);
            if (_ended && _pendingSeek is null) _seekTarget = null;
            player.Play();
            player.SetRate(_speed);
            player.Volume = (int)Math.Round(_volumes[0] * 100);
        }
        _playing = true;
        _paused = false;
        _ended = false;
        _startPending = true;
    }

    public void Pause()
    {
        if (!_playing || _player is null) return;
        _clockBase = Clock();
        _clockRunning = false;
        _player.SetPause(true);
        _playing = false;
        _paused = true;
    }

    /// <summary>Stops and goes back to the start; the video stays known.</summary>
    public void Stop()
    {
        _player?.Stop();
        _playing = _paused = _ended = _inputStarted = _startPending = _clockRunning = false;
        _pendingSeek = _seekTarget = null;
        _clockBase = _lastTime = 0;
    }

    // ---- routines ----

    /// <summary>Makes libvlc's player and the media for the current source when either is missing or the
    /// source changed. False (nothing to play) without libvlc or without a usable source.</summary>
    private bool EnsureMedia()
    {
        if (SourceIsMedia() && _player is not null) return true;
        if (source == VideoSourceKind.Clip && clip is null) { Log.Error($"{this}: there is no video clip to play"); return false; }
        if (source == VideoSourceKind.Url && !IsStreamAddress(url)) { Log.Error($"{this}: '{url}' is not an http or https address; nothing is played"); return false; }
        var vlc = VideoRuntime.Get(Log);
        if (vlc is null) return false;
        if (_player is null)
        {
            _player = new MediaPlayer(vlc);
            _player.SetVideoFormatCallbacks(_frames.Format, null);
            _player.SetVideoCallbacks(_frames.Lock, null, _frames.Display);
            _player.Playing += OnVlcPlaying;
            _player.EndReached += OnVlcEnd;
            _player.EncounteredError += OnVlcError;
        }
        if (!SourceIsMedia())
        {
            if (_playing || _paused || _ended) Stop();
            var old = _media;
            _media = source == VideoSourceKind.Clip
                ? new Media(vlc, clip!.Path, FromType.FromPath)
                : new Media(vlc, new Uri(World.Http.MapAddress(url.Trim())));
            if (World.Audio.Device is null) _media.AddOption(":no-audio"); // no sound device: decode no sound
            _mediaSource = source;
            _mediaClip = clip;
            _mediaUrl = url;
            _known = _parsing = false;
            _length = _rate = 0;
            _width = _height = 0;
            _pendingSeek = _seekTarget = null;
            if (old is not null)
            {
                if (ReferenceEquals(_player.Media, old)) _player.Media = null;
                old.Dispose();
            }
        }
        return true;
    }

    private bool SourceIsMedia() =>
        _media is not null && _mediaSource == source &&
        (source == VideoSourceKind.Clip ? ReferenceEquals(_mediaClip, clip) : string.Equals(_mediaUrl, url, StringComparison.Ordinal));

    private static bool IsStreamAddress(string address) =>
        Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private (int Width, int Height) UnknownSize() =>
        renderMode == VideoOutput.RenderTexture && targetTexture is { Width: > 0, Height: > 0 } t ? (t.Width, t.Height) : (UnknownWidth, UnknownHeight);

    private string What => source == VideoSourceKind.Clip ? $"video '{clip?.Name}'" : $"video '{url}'";

    /// <summary>Main thread: the media's parse finished.</summary>
    private void Parsed(Media media, MediaParsedStatus status)
    {
        if (!ReferenceEquals(media, _media) || this.IsGone()) return;
        _parsing = false;
        if (status != MediaParsedStatus.Done || !Learn(media))
        {
            Log.Error($"{this}: {What} could not be prepared ({status})");
            return;
        }
        PrepareCompleted?.Invoke(this);
    }

    /// <summary>Reads length, rate and size from the media's tracks (and the player, once it plays).</summary>
    private bool Learn(Media media)
    {
        double length = media.Duration > 0 ? media.Duration / 1000.0 : 0;
        double rate = 0;
        int w = 0, h = 0;
        foreach (var track in media.Tracks)
        {
            if (track.TrackType != TrackType.Video) continue;
            var v = track.Data.Video;
            if (v.FrameRateDen > 0 && v.FrameRateNum > 0) rate = (double)v.FrameRateNum / v.FrameRateDen;
            w = (int)v.Width;
            h = (int)v.Height;
            break;
        }
        if (_player is not null && ReferenceEquals(_player.Media, media))
        {
            if (length <= 0 && _player.Length > 0) length = _player.Length / 1000.0;
            if (rate <= 0 && _player.Fps > 0) rate = _player.Fps;
        }
        if (w <= 0 || h <= 0) { w = _frames.VideoWidth; h = _frames.VideoHeight; }
        if (rate <= 0 && length <= 0 && w <= 0) return false;
        _length = length;
        _rate = rate > 0 ? rate : 25;
        _width = w;
        _height = h;
        _known = true;
        return true;
    }

    private void StartClock(double from)
    {
        _clockBase = from;
        _clockStamp = Stopwatch.GetTimestamp();
        _clockRunning = true;
    }

    /// <summary>
    /// The playback time between libvlc's own reports, which come a few times a second: from the last
    /// report, it runs on with the wall clock at the playback speed (at most half a second past it, should
    /// the stream stall), never backwards while it plays, and never past the length.
    /// </summary>
    private double Clock()
    {
        if (!_clockRunning || _player is null) return _clockBase;
        long ms = _player.Time;
        if (ms >= 0 && ms != _lastVlcMs)
        {
            _lastVlcMs = ms;
            StartClock(ms / 1000.0);
        }
        double run = Math.Min(Stopwatch.GetElapsedTime(_clockStamp).TotalSeconds * _speed, 0.5);
        double t = Math.Max(_lastTime, _clockBase + run);
        if (_length > 0) t = Math.Min(t, _length);
        return _lastTime = t;
    }

    /// <summary>libvlc's thread: a picture is ready; one present is queued at a time.</summary>
    private void PictureReady()
    {
        if (Interlocked.Exchange(ref _presentPosted, 1) == 0) _queue?.Post(_present!);
    }

    /// <summary>Main thread: takes the newest picture onto the texture (the host uploads it once).</summary>
    private void Present()
    {
        long start = Stopwatch.GetTimestamp();
        try { PresentNow(); }
        finally { PresentTicks += Stopwatch.GetTimestamp() - start; }
    }

    private void PresentNow()
    {
        Volatile.Write(ref _presentPosted, 0);
        if (_player is null || this.IsGone()) return;
        var pixels = _frames.TakeReady(out int w, out int h, out long stamp);
        // while paused libvlc draws the held picture again now and then: only a seek brings a new one
        if (pixels is null || !(_playing || (_paused && _seekTarget is not null))) return;
        LastPictureDelay = Stopwatch.GetElapsedTime(stamp).TotalSeconds;
        Show(pixels, w, h);
        PicturesShown++;
        if (_seekTarget is { } target && _inputStarted && (++_picturesSinceSeek > 12 || Math.Abs(_player.Time / 1000.0 - target) < 0.25))
        {
            _seekTarget = null;
            _lastVlcMs = _player.Time;
            StartClock(target);
        }
        else if (_playing && !_clockRunning && _seekTarget is null)
        {
            _lastVlcMs = _player.Time;
            StartClock(_clockBase);
        }
        if (_startPending && _playing)
        {
            _startPending = false;
            if (!IsPrepared && _media is not null)
            {
                if (Learn(_media)) PrepareCompleted?.Invoke(this);
            }
            Started?.Invoke(this);
        }
    }

    private void Show(byte[] pixels, int w, int h)
    {
        if (renderMode == VideoOutput.RenderTexture && targetTexture is { IsReleased: false } target)
        {
            if (target.Width == w && target.Height == h) target.Replace(w, h, pixels);
            else
            {
                // the target changed size after libvlc set up its output: scale here until the next play
                Scale(pixels, w, h, target.Pixels, target.Width, target.Height);
                target.MarkChanged();
            }
            return;
        }
        if (_ownTexture is null || _ownTexture.IsReleased) _ownTexture = new Texture(w, h, pixels) { Name = What };
        else _ownTexture.Replace(w, h, pixels);
        if (renderMode == VideoOutput.MaterialOverride && GetComponent<MeshRenderer>() is { } renderer && !ReferenceEquals(renderer.material.mainTexture, _ownTexture))
            renderer.material.mainTexture = _ownTexture;
    }

    private static void Scale(byte[] from, int fw, int fh, byte[] to, int tw, int th)
    {
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(from.AsSpan());
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(to.AsSpan());
        for (int y = 0; y < th; y++)
        {
            int sy = (int)((long)y * fh / th) * fw;
            for (int x = 0; x < tw; x++) dst[y * tw + x] = src[sy + (int)((long)x * fw / tw)];
        }
    }

    // libvlc's event threads: only hand over to the main thread; never call libvlc here
    private void OnVlcPlaying(object? sender, EventArgs e) => _queue?.Post(InputStarted);

    private void OnVlcEnd(object? sender, EventArgs e) => _queue?.Post(Ended);

    private void OnVlcError(object? sender, EventArgs e) => _queue?.Post(() => { if (!this.IsGone()) Log.Error($"{this}: {What} could not be played"); });

    private void InputStarted()
    {
        if (_player is null || this.IsGone() || !(_playing || _paused)) return;
        _inputStarted = true;
        if (!IsPrepared && _media is not null && _player.Length > 0 && Learn(_media)) PrepareCompleted?.Invoke(this);
        if (_pendingSeek is { } seek)
        {
            _pendingSeek = null;
            _player.Time = (long)(seek * 1000);
        }
    }

    private void Ended()
    {
        if (_player is null || this.IsGone() || !_playing) return;
        if (isLooping)
        {
            _player.Stop();
            _inputStarted = _clockRunning = false;
            _clockBase = _lastTime = 0;
            _player.Play();
        }
        else
        {
            _playing = false;
            _ended = true;
            _seekTarget = null;
        }
        LoopPointReached?.Invoke(this);
    }
}
