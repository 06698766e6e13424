namespace Folio.Platform.Video;

using System.Diagnostics;
using Folio.Engine.Components;
using Folio.Engine.Http;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.Threading;
using LibVLCSharp.Shared;

/// <summary>
/// The video player facility on a scene object: plays a clip (a bundle's video entry or a scene folder's
/// file) or streams an http/https address through libvlc, into the material of the mesh renderer on the
/// same object or into a render texture. Prepare, play, pause, stop, seek by time or frame, speed and
/// per-track volume; its events (<see cref="PrepareCompleted"/>, <see cref="Started"/>,
/// <see cref="LoopPointReached"/>, <see cref="ErrorReceived"/>) are raised on the main thread, through the
/// world's main-thread queue, in a frame after the call that caused them, never from inside it.
/// </summary>
/// <remarks>
/// <para>Playback is one state (<see cref="State"/>, a <see cref="VideoPlayback"/>), moved only along the
/// steps that enum draws; a refused step is logged as an error naming the player.</para>
/// <para>What it reports before it knows the video (before preparation completes, or before the first
/// picture of a play request that was not prepared): <see cref="Time"/>, <see cref="Frame"/> and
/// <see cref="Length"/> 0, and <see cref="FrameCount"/> <see cref="int.MaxValue"/>, so that any test of
/// the distance to the end ("frame index at least the frame count less a few") stays false until the
/// count is real. Its size is then the target texture's size in render-texture output, otherwise
/// 1920 x 1080: never zero, so a texture asked for at that size can always be made.</para>
/// <para>Position: <see cref="Time"/> is the time of the newest picture libvlc presented: from the picture
/// the play or the seek began with, the wall clock's run at the playback speed while pictures come (it
/// stands still through a stall). libvlc's own time reports move it on when they are ahead; a stream's
/// reports can stop for good after the first (an http source with byte ranges reports 250 ms throughout),
/// which is why the pictures, not the reports, are the measure.
/// <see cref="Frame"/> is that time in frames of the video's rate, rounded down; a seek reads as its
/// target until pictures from there arrive. The frame count is the length times the rate, rounded.
/// Pictures go up as they fall due: libvlc paces them by its own clock, in wall-clock time, also in
/// headless runs, where everything is decoded and only drawing is skipped.</para>
/// <para>Pictures are handed over no larger than they are drawn: libvlc scales them, as it converts them, to
/// the target texture's size, or with material output to the screen's longer side (and never above
/// <see cref="VideoFrames.MaxSide"/>). libvlc still decodes each picture whole and keeps some twenty of
/// them, so a video of more than <see cref="maxVideoPixels"/> is refused as a failure.</para>
/// <para>Threads: the main thread never calls into libvlc, whose calls can wait milliseconds on its locks
/// (its stop waits for its decoder threads). Every call goes through the lane of the libvlc player
/// (<see cref="NativePlayer"/>), run in order on a worker; a stop, a deactivation, a change of source and a
/// play after the end retire that libvlc player, which stops and is freed on its lane, and the next play
/// takes a fresh one, made ahead on a worker (the first play of a player waits for its first one to be
/// made there). Media are made, read and parsed on workers too; a clip is read before its first play.
/// <see cref="isLooping"/> loops inside libvlc (its input-repeat option), with no stop at all. libvlc's
/// reports (and the picture callbacks of <see cref="VideoFrames"/>) only hand over to the main thread.</para>
/// <para>Nothing plays on an inactive object: <see cref="Play"/> there is refused with an info line, and
/// a preparation or error that finishes while the object is inactive is raised once it is enabled again.
/// Deactivating the object stops playback (what is known of the video stays).</para>
/// <para>A video that cannot be prepared or played, or that gives no picture within
/// <see cref="startTimeout"/> seconds of a play request (a stream that never answers, sends only headers
/// or garbage), is <see cref="VideoPlayback.Failed"/>: the reason is logged once, naming the player and
/// the video, and raised with <see cref="ErrorReceived"/>.</para>
/// <para>Addresses are outside input: only http and https are streamed; anything else is refused with an
/// error naming it.</para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
    Justification = "a component's life ends with its destroy call, which frees what it holds")]
public sealed class VideoPlayer : Component
{
    /// <summary>Size reported before the video is known, when there is no target texture.</summary>
    public const int UnknownWidth = 1920, UnknownHeight = 1080;

    /// <summary>Repeats asked of libvlc when looping: at a second a loop, some 18 hours; then the loop
    /// goes on through a fresh play.</summary>
    private const int Repeats = 65535;


    /// <summary>Which of <see cref="clip"/> and <see cref="url"/> plays.</summary>
    public VideoSourceKind source = VideoSourceKind.Clip;

    public VideoClip? clip;

    /// <summary>An http or https address.</summary>
    public string url = "";

    /// <summary>Start playing by itself at its first frame.</summary>
    public bool playOnCreate = true;

    /// <summary>Play again from the start at the end (the loop point is still reported). Read when a play
    /// begins.</summary>
    public bool isLooping;

    public VideoOutput renderMode = VideoOutput.MaterialOverride;

    /// <summary>The texture pictures go into with <see cref="VideoOutput.RenderTexture"/>.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Seconds a play request may take to give its first picture before it counts as failed.</summary>
    public float startTimeout = 20f;

    /// <summary>Seconds without a picture that count as a stall, during which the position stands still.</summary>
    private const double StallSeconds = 0.5;

    /// <summary>Pixels of the largest video played (3840 x 2160). libvlc decodes every picture whole, however
    /// small it is drawn, and keeps some twenty decoded pictures of an H.264 or H.265 video: about 1 GB at
    /// 7680 x 4320. A larger video fails, naming its size and this bound.</summary>
    public long maxVideoPixels = 3840L * 2160;

    [NotSetting] private MainThreadQueue? _queue;
    [NotSetting] private NativePlayer? _native;
    [NotSetting] private Task<NativePlayer>? _spare;
    [NotSetting] private object? _parsing;     // the parse under way (its token), or none
    [NotSetting] private VideoSourceKind _mediaSource;
    [NotSetting] private VideoClip? _mediaClip;
    [NotSetting] private string? _mediaUrl;
    [NotSetting] private Texture? _ownTexture;
    [NotSetting] private Action? _present;
    [NotSetting] private Action? _held;        // events that finished while the object was inactive
    private int _presentPosted;                 // 1 while a present is queued (set on libvlc's thread)
    private int _endsReported;                  // counted on libvlc's thread
    private VideoPlayback _state = VideoPlayback.Stopped;
    private VideoFacts? _facts;
    private double? _pendingSeek, _seekTarget;
    private int _picturesSinceSeek;
    private double _clockBase, _lastTime, _anchorTime;
    private long _anchorStamp, _seenPictureStamp, _lastReportedMs = -1, _openedStamp;
    private float _speed = 1f;
    private readonly float[] _volumes = [1f];

    /// <summary>Preparation finished: the video's length, rate and size are known.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Playback started (the first picture after a play request arrived).</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>Playback reached the end of the video.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The video could not be prepared or played, or gave no picture in time; with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Whether libvlc is there. False when it could not be loaded: then nothing plays.</summary>
    public bool IsAvailable => !VideoRuntime.Failed;

    public VideoPlayback State => _state;

    public bool IsPrepared => _facts is not null && SourceIsCurrent();

    /// <summary>Pictures of a play request are coming: false from the request until its first picture (while
    /// libvlc opens the source, which may take a while for a stream or on a busy machine), so that nothing
    /// samples the position of a playback that has not begun; true again after a pause only when the next
    /// picture arrives.</summary>
    public bool IsPlaying => _state == VideoPlayback.Playing;

    /// <summary>Pictures taken onto the texture so far.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>Pictures libvlc finished that were replaced before the main thread took them.</summary>
    public long PicturesDropped { get; private set; }

    /// <summary>Seconds between the picture last shown falling due (libvlc hands it over when it is due)
    /// and the main thread taking it.</summary>
    public double LastPictureDelay { get; private set; }

    /// <summary>Stopwatch ticks the main thread spent taking pictures onto the texture (upload not
    /// included: the host does that when it draws). Read by the benchmarks.</summary>
    internal long PresentTicks { get; private set; }

    /// <summary>The longest the main thread spent in one of this player's operations or libvlc's reports
    /// (play, pause, stop, seek, a change of source, the end, a loop), in stopwatch ticks. Read by the
    /// benchmarks.</summary>
    internal long LongestCallTicks { get; set; }

    /// <summary>Which operation took <see cref="LongestCallTicks"/>.</summary>
    internal string LongestCallName { get; private set; } = "";

    /// <summary>How many times libvlc reported the end of the media, counted on its thread as each report
    /// comes, before the main thread handles it: tests hold the main thread until the end has come.</summary>
    internal int EndsReported => Volatile.Read(ref _endsReported);

    /// <summary>Size of the pictures libvlc decodes into (0 before the first).</summary>
    internal (int Width, int Height) DecodeSize => _native is { } n ? (n.Frames.Width, n.Frames.Height) : (0, 0);

    /// <summary>The texture the pictures are in: the target texture, or the player's own.</summary>
    public Texture? FrameTexture =>
        renderMode == VideoOutput.RenderTexture && targetTexture is not null ? targetTexture : _ownTexture;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get
        {
            if (!IsPrepared) return _pendingSeek ?? 0;
            if (_seekTarget is { } target) return target;
            return _state switch
            {
                VideoPlayback.Ended => _facts!.Value.Length,
                VideoPlayback.Playing => Clock(),
                VideoPlayback.Opening or VideoPlayback.Paused => _clockBase,
                _ => _pendingSeek ?? 0,
            };
        }
        set
        {
            if (double.IsNaN(value)) return;
            using var _ = Timed();
            value = Math.Max(0, value);
            _seekTarget = value;
            _clockBase = _lastTime = value;
            _picturesSinceSeek = 0;
            if (_state == VideoPlayback.Ended) Stop(keepSeek: true);
            if (_state is VideoPlayback.Opening or VideoPlayback.Playing or VideoPlayback.Paused
                && _native is { InputStarted: true } native)
            {
                long ms = (long)(value * 1000);
                native.Do(p => p.Time = ms);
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
        get => Rate > 0 ? (long)Math.Floor(Time * Rate + 1e-6) : 0;
        set { if (Rate > 0) Time = value / Rate; else if (value == 0) Time = 0; }
    }

    public ulong FrameCount => IsPrepared
        && _facts!.Value is { Rate: > 0, Length: > 0 } f ? (ulong)Math.Round(f.Length * f.Rate) : int.MaxValue;

    /// <summary>Length in seconds (0 before it is known).</summary>
    public double Length => IsPrepared ? _facts!.Value.Length : 0;

    /// <summary>Frames a second of the video (0 before it is known).</summary>
    public double FrameRate => IsPrepared ? _facts!.Value.Rate : 0;

    public uint Width => (uint)(IsPrepared && _facts!.Value.Width > 0 ? _facts.Value.Width : UnknownSize().Width);

    public uint Height => (uint)(IsPrepared && _facts!.Value.Height > 0 ? _facts.Value.Height : UnknownSize().Height);

    /// <summary>Whether <see cref="PlaybackSpeed"/> can change now: once the video is known.</summary>
    public bool CanSetPlaybackSpeed => IsPrepared;

    public float PlaybackSpeed
    {
        get => _speed;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) return;
            _speed = value;
            _native?.Do(p => p.SetRate(value));
        }
    }

    public float GetDirectAudioVolume(ushort track) => track < _volumes.Length ? _volumes[track] : 1f;

    /// <summary>Volume (0 to 1) of audio track <paramref name="track"/>; libvlc mixes one track, number 0.</summary>
    public void SetDirectAudioVolume(ushort track, float volume)
    {
        if (track >= _volumes.Length || float.IsNaN(volume)) return;
        _volumes[track] = Math.Clamp(volume, 0f, 1f);
        int level = (int)Math.Round(_volumes[0] * 100);
        _native?.Do(p => p.Volume = level);
    }

    protected override void OnCreate()
    {
        _queue = World.MainThread;
        _present = Present;
    }

    protected override void OnStart()
    {
        if (playOnCreate) Play();
    }

    protected override void OnEnable()
    {
        if (_held is not { } held) return;
        _held = null;
        // in a later frame, as every event: the components enabled with this one have restored themselves by then
        _queue?.Post(() =>
        {
            if (this.IsGone()) return;
            if (SceneObject.ActiveInHierarchy) held();
            else _held += held;
        });
    }

    protected override void OnDisable()
    {
        if (_state is VideoPlayback.Opening or VideoPlayback.Playing or VideoPlayback.Paused or VideoPlayback.Ended)
            Stop();
    }

    protected override void OnFrame()
    {
        // the clock is read every frame: it notices a stall in the pictures, and libvlc's own loop back to the
        // start (raising the loop point)
        if (_state == VideoPlayback.Playing && _seekTarget is null)
        {
            using var _ = Timed("Clock");
            Clock();
        }
        if (_state == VideoPlayback.Opening && Stopwatch.GetElapsedTime(_openedStamp).TotalSeconds > startTimeout)
            Fail($"no picture within {startTimeout:0.#} s of the play request");
    }

    protected override void OnDestroy()
    {
        using var _ = Timed();
        Retire();
        _parsing = null;
        _spare?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Retire(); }, TaskScheduler.Default);
        _spare = null;
        _ownTexture?.Release();
    }

    /// <summary>Learns the video's length, rate and size; <see cref="PrepareCompleted"/> (or
    /// <see cref="ErrorReceived"/>) follows in a later frame.</summary>
    public void Prepare()
    {
        using var _ = Timed();
        if (CheckSource() is not { } vlc || _parsing is not null || IsPrepared) return;
        if (_state == VideoPlayback.Failed)
            MoveTo(VideoPlayback.Stopped); // a new attempt, which may fail (and say so) again
        var token = new object();
        _parsing = token;
        var make = MediaMaker(vlc, forPlay: false);
        Task.Run(async () =>
        {
            // pool thread: making, parsing and reading a media all call into libvlc, whose answers can wait on its
            // locks
            using var media = make();
            // the parse's answer comes on libvlc's event thread, which must not call into libvlc: go on from the pool
            var status = await media.Parse(MediaParseOptions.ParseLocal | MediaParseOptions.ParseNetwork, 10_000).ContinueWith(
                t => t.IsCompletedSuccessfully ? t.Result : MediaParsedStatus.Failed,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            var facts = status == MediaParsedStatus.Done ? ReadFacts(media, null, null) : null;
            _queue!.Post(() => Parsed(token, status, facts));
        });
    }

    /// <summary>Plays from the start, from where it was paused, or from a seek made meanwhile; prepares on its
    /// own.</summary>
    public void Play()
    {
        using var _ = Timed();
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Info($"{this}: {What} is not played: its object is inactive");
            return;
        }
        if (CheckSource() is not { } vlc || _state is VideoPlayback.Opening or VideoPlayback.Playing) return;
        if (_state == VideoPlayback.Paused && _native is { } paused)
        {
            paused.Do(p => p.SetPause(false));
        }
        else
        {
            bool fromEnd = _state == VideoPlayback.Ended;
            Retire();
            _clockBase = _lastTime = _pendingSeek ?? 0;
            if (fromEnd && _pendingSeek is null) _seekTarget = null;
            // a clip is read first (its size decides how it is decoded); libvlc starts once it is known
            if (source == VideoSourceKind.Clip && !IsPrepared) Prepare();
            else StartNative(vlc);
        }
        MoveTo(VideoPlayback.Opening);
        _openedStamp = Stopwatch.GetTimestamp();
    }

    public void Pause()
    {
        if (_state is not (VideoPlayback.Opening or VideoPlayback.Playing)) return;
        using var _ = Timed();
        _clockBase = Time;
        _native?.Do(p => p.SetPause(true));
        MoveTo(VideoPlayback.Paused);
    }

    /// <summary>Starts a fresh libvlc player on the current source, from <see cref="_clockBase"/>: the one
    /// made ahead on a worker; when none is ready yet, once it is (making one takes milliseconds, so the
    /// main thread never does).</summary>
    private void StartNative(LibVLC vlc)
    {
        if (_spare is not { IsCompletedSuccessfully: true } ready)
        {
            var making = _spare ??= Task.Run(() => new NativePlayer(vlc));
            making.ContinueWith(_ => _queue?.Post(() =>
            {
                if (!this.IsGone() && _state == VideoPlayback.Opening && _native is null
                    && SceneObject.ActiveInHierarchy) StartNative(vlc);
            }), TaskScheduler.Default);
            return;
        }
        var native = _native = ready.Result;
        _spare = Task.Run(() => new NativePlayer(vlc));
        native.Frames.PictureReady = PictureReady;
        native.Report = OnNativeReport;
        bool toTexture = renderMode == VideoOutput.RenderTexture && targetTexture is not null;
        native.Frames.Want(toTexture ? targetTexture!.Width : 0, toTexture ? targetTexture!.Height : 0,
                           Math.Max(World.Screen.Width, World.Screen.Height));
        native.Play(MediaMaker(vlc, forPlay: true), _speed, (int)Math.Round(_volumes[0] * 100));
    }

    /// <summary>Stops and goes back to the start; the video stays known.</summary>
    public void Stop() => Stop(keepSeek: false);

    private void Stop(bool keepSeek)
    {
        using var _ = Timed();
        Retire();
        if (_state != VideoPlayback.Stopped) MoveTo(VideoPlayback.Stopped);
        if (!keepSeek) _pendingSeek = _seekTarget = null;
        if (!keepSeek) _clockBase = _lastTime = 0;
    }

    // ---- routines ----

    private readonly record struct VideoFacts(double Length, double Rate, int Width, int Height);

    private double Rate => IsPrepared ? _facts!.Value.Rate : 0;

    private void MoveTo(VideoPlayback next)
    {
        bool allowed = (_state, next) switch
        {
            (_, VideoPlayback.Stopped) => true,
            (VideoPlayback.Opening or VideoPlayback.Playing, VideoPlayback.Opening) => false,
            (_, VideoPlayback.Opening) => true,
            (VideoPlayback.Opening, VideoPlayback.Playing) => true,
            (VideoPlayback.Opening or VideoPlayback.Playing, VideoPlayback.Paused) => true,
            (VideoPlayback.Opening or VideoPlayback.Playing or VideoPlayback.Paused, VideoPlayback.Ended) => true,
            (not VideoPlayback.Failed, VideoPlayback.Failed) => true,
            _ => false,
        };
        if (!allowed)
        {
            Log.Error($"{this}: {What} cannot go from {_state} to {next}; it stays {_state}");
            return;
        }
        _state = next;
    }

    /// <summary>The libvlc instance when the current source can be played (making the media anew when the
    /// source changed); none, with an error, without libvlc or without a usable source.</summary>
    private LibVLC? CheckSource()
    {
        if (source == VideoSourceKind.Clip
            && clip is null) { Log.Error($"{this}: there is no video clip to play"); return null; }
        if (source == VideoSourceKind.Url
            && !IsStreamAddress(url)) { Log.Error($"{this}: '{url}' is not an http or https address; nothing is " +
            "played"); return null; }
        var vlc = VideoRuntime.Get(Log);
        if (vlc is null) return null;
        if (!SourceIsCurrent())
        {
            if (_state != VideoPlayback.Stopped) Stop();
            _mediaSource = source;
            _mediaClip = clip;
            _mediaUrl = url;
            _facts = null;
            _pendingSeek = _seekTarget = null;
            _parsing = null;
        }
        return vlc;
    }

    private bool SourceIsCurrent() =>
        _mediaSource == source && (_mediaClip is not null || _mediaUrl is not null) &&
        (source == VideoSourceKind.Clip ? ReferenceEquals(_mediaClip, clip) : string.Equals(_mediaUrl, url,
            StringComparison.Ordinal));

    /// <summary>What makes the media of the current source, read now on the main thread and run later on
    /// a worker (making a media calls into libvlc).</summary>
    private Func<Media> MediaMaker(LibVLC vlc, bool forPlay)
    {
        string? path = source == VideoSourceKind.Clip ? clip!.Path : null;
        var address = path is null ? new Uri(World.Http.MapAddress(url.Trim())) : null;
        var options = new List<string>();
        if (World.Audio.Device is null) options.Add(":no-audio"); // no sound device: decode no sound
        if (forPlay && isLooping) options.Add($":input-repeat={Repeats}");
        return () =>
        {
            var media = path is not null ? new Media(vlc, path, FromType.FromPath) : new Media(vlc, address!);
            foreach (var option in options) media.AddOption(option);
            return media;
        };
    }

    /// <summary>Hands the current libvlc player to a worker to stop and free.</summary>
    private void Retire()
    {
        var native = _native;
        _native = null;
        native?.Retire();
    }

    private static bool IsStreamAddress(string address) => HttpAddress.TryParse(address, out _);

    private (int Width, int Height) UnknownSize() =>
        renderMode == VideoOutput.RenderTexture
            && targetTexture is { Width: > 0, Height: > 0 } t ? (t.Width, t.Height) : (UnknownWidth, UnknownHeight);

    /// <summary>The video as a reader or a log line names it: the clip's name or the address, quoted.</summary>
    public string What => source == VideoSourceKind.Clip ? $"video '{clip?.Name}'" : $"video '{url}'";

    /// <summary>libvlc's event thread: hands a report of <paramref name="native"/> to the main thread, where
    /// it is dropped when that libvlc player was retired meanwhile.</summary>
    private void OnNativeReport(NativePlayer native, NativePlayer.NativeReport report)
    {
        if (report == NativePlayer.NativeReport.End) Interlocked.Increment(ref _endsReported);
        _queue?.Post(() => HandleNativeReport(native, report));
    }

    private void HandleNativeReport(NativePlayer native, NativePlayer.NativeReport report)
    {
        if (this.IsGone() || !ReferenceEquals(native, _native)) return;
        using var _ = Timed(report.ToString());
        switch (report)
        {
            case NativePlayer.NativeReport.Playing: InputStarted(); break;
            case NativePlayer.NativeReport.End: Ended(); break;
            default: Fail("libvlc could not play it"); break;
        }
    }

    /// <summary>Raises an event now, or once the object is enabled again when it is inactive now.</summary>
    private void Raise(Action raise)
    {
        if (SceneObject.ActiveInHierarchy) raise();
        else _held += raise;
    }

    /// <summary>Main thread: the media's parse finished.</summary>
    private void Parsed(object token, MediaParsedStatus status, VideoFacts? facts)
    {
        if (!ReferenceEquals(token, _parsing) || this.IsGone()) return;
        using var _ = Timed();
        _parsing = null;
        if (facts is null)
        {
            Fail(status == MediaParsedStatus.Done ? "it holds no video libvlc can read" : "it could not be prepared " +
                $"({status})");
            return;
        }
        if (TooLarge(facts.Value) is { } tooLarge)
        {
            Fail(tooLarge);
            return;
        }
        _facts = facts;
        Raise(() => PrepareCompleted?.Invoke(this));
        // a play asked for before the clip was known starts now (unless the object was hidden meanwhile)
        if (_state == VideoPlayback.Opening && _native is null && SceneObject.ActiveInHierarchy
            && VideoRuntime.Get(Log) is { } vlc) StartNative(vlc);
    }

    /// <summary>Logs why the video cannot be played (once per failure), stops it and raises
    /// <see cref="ErrorReceived"/>.</summary>
    private void Fail(string reason)
    {
        if (_state == VideoPlayback.Failed) return;
        Log.Error($"{this}: {What} cannot be played: {reason}");
        Retire();
        MoveTo(VideoPlayback.Failed);
        Raise(() => ErrorReceived?.Invoke(this, reason));
    }

    /// <summary>Reads length, rate and size from the media's tracks (and the libvlc player, once it plays);
    /// none when nothing is known. Off the main thread: a parse's pool thread, or the player's lane.</summary>
    private static VideoFacts? ReadFacts(Media media, MediaPlayer? player, VideoFrames? frames)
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
        if (player is not null)
        {
            if (length <= 0 && player.Length > 0) length = player.Length / 1000.0;
            if (rate <= 0 && player.Fps > 0) rate = player.Fps;
        }
        if ((w <= 0 || h <= 0) && frames is not null) { w = frames.VideoWidth; h = frames.VideoHeight; }
        if (rate <= 0 && length <= 0 && w <= 0) return null;
        return new VideoFacts(length, rate > 0 ? rate : 25, w, h);
    }

    /// <summary>Why a video of this size is not played, or none when it is within
    /// <see cref="maxVideoPixels"/>.</summary>
    private string? TooLarge(VideoFacts facts) =>
        (long)facts.Width * facts.Height <= maxVideoPixels ? null
            : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"it is {facts.Width} x {facts.Height}, more than the {maxVideoPixels:N0} pixels the player decodes (setting 'maxVideoPixels'; libvlc keeps some twenty whole pictures of a video, however small it is drawn)");

    /// <summary>Asks the playing libvlc player (on its lane) for the video's facts, once; they arrive in a
    /// later frame, with <see cref="PrepareCompleted"/>.</summary>
    private void AskFacts(NativePlayer native, bool onceItKnowsTheLength)
    {
        if (native.FactsAsked) return;
        native.FactsAsked = true;
        native.Do(p =>
        {
            var facts = native.Media is not { } media
                || (onceItKnowsTheLength && p.Length <= 0) ? null : ReadFacts(media, p, native.Frames);
            _queue?.Post(() =>
            {
                if (this.IsGone() || !ReferenceEquals(native, _native)) return;
                if (facts is null) { native.FactsAsked = false; return; } // asked again at the next picture
                if (IsPrepared) return;
                if (TooLarge(facts.Value) is { } tooLarge)
                {
                    Fail(tooLarge);
                    return;
                }
                _facts = facts;
                Raise(() => PrepareCompleted?.Invoke(this));
            });
        });
    }

    /// <summary>The clock runs from here: <paramref name="from"/> is the time of the picture presented at
    /// <paramref name="stamp"/> (a stopwatch timestamp; now when none is given).</summary>
    private void Anchor(double from, long stamp = 0)
    {
        _anchorTime = from;
        _anchorStamp = _seenPictureStamp = stamp > 0 ? stamp : Stopwatch.GetTimestamp();
        _lastReportedMs = _native?.ReportedMs ?? -1;
    }

    /// <summary>How far ahead of the pictures' clock a libvlc time report may move it, in seconds: pictures
    /// dropped when late still count on the clock, so a report farther ahead is not where the pictures are.</summary>
    private const double MaxReportLead = 1.0;

    /// <summary>
    /// The time of the newest picture presented: the anchor (the picture a play or seek began with) plus the
    /// wall clock's run since, at the playback speed, up to a picture past the newest picture libvlc
    /// presented. Pictures libvlc drops when late (a busy machine) still count, as the clock runs on; a stall
    /// (no picture for half a second: a stream waiting for data) does not, as the clock is anchored again
    /// where the pictures stopped. Never backwards, never past the length. A libvlc report up to a second
    /// ahead of it moves it on; one far behind it, or a time past the length, while looping is the loop point.
    /// </summary>
    private double Clock()
    {
        if (_native is not { } native || _facts is not { } facts) return _clockBase;
        double picture = 1 / facts.Rate;
        long shown = native.Frames.LastDisplayStamp;
        if (shown > _seenPictureStamp)
        {
            // a gap in the pictures: the video stood still for it
            if (_seenPictureStamp > _anchorStamp
                && Stopwatch.GetElapsedTime(_seenPictureStamp, shown).TotalSeconds > StallSeconds)
            {
                _anchorTime = At(_seenPictureStamp) + picture;
                _anchorStamp = shown;
            }
            _seenPictureStamp = shown;
        }
        long ms = native.ReportedMs;
        if (ms >= 0 && ms != _lastReportedMs)
        {
            _lastReportedMs = ms;
            double reported = ms / 1000.0, now = Now();
            if (isLooping && facts.Length > 0 && reported < now - facts.Length / 2) return Wrapped(reported);
            // (a report far ahead of the pictures is none of theirs: libvlc reading a stream's index at
            // its end reports a time there for a moment)
            if (reported > now && reported <= now + MaxReportLead) Anchor(reported);
        }
        double t = Now();
        if (isLooping && facts.Length > 0 && t >= facts.Length + picture) return Wrapped(t - facts.Length);
        t = Math.Max(_lastTime, t);
        if (facts.Length > 0) t = Math.Min(t, facts.Length);
        return _lastTime = t;

        double At(long stamp) =>
            _anchorTime + Math.Max(0, Stopwatch.GetElapsedTime(_anchorStamp, stamp).TotalSeconds) * _speed;

        double Now()
        {
            long now = Stopwatch.GetTimestamp(), newest = Math.Max(_seenPictureStamp, _anchorStamp);
            long frame = (long)(picture / _speed * Stopwatch.Frequency);
            return At(Math.Min(now, newest + frame));
        }
    }

    /// <summary>libvlc went back to the start by itself (looping): the loop point.</summary>
    private double Wrapped(double at)
    {
        at = Math.Max(0, at);
        Anchor(at);
        _lastTime = at;
        _queue?.Post(() => { if (!this.IsGone() && _state == VideoPlayback.Playing) LoopPointReached?.Invoke(this); });
        return at;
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
        if (_native is not { } native || this.IsGone()) return;
        long droppedBefore = native.Frames.Dropped;
        var pixels = native.Frames.TakeReady(out int w, out int h, out long stamp);
        PicturesDropped += native.Frames.Dropped - droppedBefore;
        // while paused libvlc draws the held picture again now and then: only a seek brings a new one
        bool paused = _state == VideoPlayback.Paused;
        if (pixels is null || !(_state is VideoPlayback.Opening or VideoPlayback.Playing || (paused && _seekTarget is not null))) return;
        LastPictureDelay = Stopwatch.GetElapsedTime(stamp).TotalSeconds;
        Show(pixels, w, h);
        PicturesShown++;
        if (_seekTarget is { } target && native.InputStarted
            && (++_picturesSinceSeek > 12 || Math.Abs(native.ReportedMs / 1000.0 - target) < 0.25))
        {
            _seekTarget = null;
            if (paused) _clockBase = target;
            else Anchor(target, stamp);
        }
        if (_state == VideoPlayback.Opening)
        {
            // started once the video is known, so that what is done on starting (a seek) has its length
            if (!IsPrepared)
            {
                AskFacts(native, onceItKnowsTheLength: false);
                return;
            }
            if (_seekTarget is null) Anchor(_clockBase, stamp);
            MoveTo(VideoPlayback.Playing);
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
        if (renderMode == VideoOutput.MaterialOverride && GetComponent<MeshRenderer>() is { } renderer
            && !ReferenceEquals(renderer.material.mainTexture, _ownTexture))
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

    /// <summary>libvlc's input plays (its Playing report): seeks go to it from now on.</summary>
    private void InputStarted()
    {
        if (_native is not { } native
            || _state is not (VideoPlayback.Opening or VideoPlayback.Playing or VideoPlayback.Paused)) return;
        native.InputStarted = true;
        if (!IsPrepared) AskFacts(native, onceItKnowsTheLength: true);
        if (_pendingSeek is { } seek)
        {
            _pendingSeek = null;
            long ms = (long)(seek * 1000);
            native.Do(p => p.Time = ms);
        }
    }

    /// <summary>libvlc reached the end (when looping, only after all its repeats: then the loop goes on
    /// through a fresh play).</summary>
    private void Ended()
    {
        if (_state is not (VideoPlayback.Opening or VideoPlayback.Playing or VideoPlayback.Paused)) return;
        if (_state == VideoPlayback.Opening && _native is { Frames.Finished: 0 })
        {
            Fail("it ended without giving a picture");
            return;
        }
        if (isLooping)
        {
            MoveTo(VideoPlayback.Ended);
            _pendingSeek = _seekTarget = null;
            _clockBase = _lastTime = 0;
            Play();
        }
        else
        {
            MoveTo(VideoPlayback.Ended);
            _seekTarget = null;
        }
        LoopPointReached?.Invoke(this);
    }

    /// <summary>Measures one main-thread operation into <see cref="LongestCallTicks"/>.</summary>
    private CallTimer Timed([System.Runtime.CompilerServices.CallerMemberName] string name = "") => new(this, name);

    private readonly struct CallTimer(VideoPlayer player, string name) : IDisposable
    {
        private readonly long _start = Stopwatch.GetTimestamp();

        public void Dispose()
        {
            long took = Stopwatch.GetTimestamp() - _start;
            if (took <= player.LongestCallTicks) return;
            player.LongestCallTicks = took;
            player.LongestCallName = name;
        }
    }
}
