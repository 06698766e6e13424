namespace Folio.Platform.Video;

using System.Threading.Channels;
using LibVLCSharp.Shared;

/// <summary>
/// One libvlc player with its own picture buffers, for one play of a <see cref="VideoPlayer"/>: a new play
/// after an end, a stop or a change of source takes a fresh one and retires the old, since libvlc's stop
/// waits for its decoder threads. Every call into libvlc goes through <see cref="Do"/>, a lane that runs
/// them in order on a worker: even a play or a pause can wait milliseconds on libvlc's locks, and the
/// main thread never waits. Retiring stops and frees it on the same lane.
/// </summary>
/// <remarks>
/// Threads: made on any thread; <see cref="Do"/> is called from the main thread; the work waits in a
/// channel and one reader runs it on pool threads, one item at a time, in the order asked; a call that
/// throws does not hold up the calls after it. <see cref="ReportedMs"/> is written on libvlc's event
/// thread. Its reports are handed to the main thread by the owner's <see cref="Report"/>. Retiring is the
/// lane's last item: the reader ends after it.
/// </remarks>
internal sealed class NativePlayer
{
    private long _reportedMs = -1;
    private Media? _media;
    private readonly Channel<Action<MediaPlayer>> _lane =
        Channel.CreateUnbounded<Action<MediaPlayer>>(new UnboundedChannelOptions { SingleReader = true });

    public NativePlayer(LibVLC vlc)
    {
        Player = new MediaPlayer(vlc);
        Player.SetVideoFormatCallbacks(Frames.Format, null);
        Player.SetVideoCallbacks(Frames.Lock, null, Frames.Display);
        _onTime = (_, e) => Volatile.Write(ref _reportedMs, e.Time);
        _onPlaying = (_, _) => Report?.Invoke(this, NativeReport.Playing);
        _onEnd = (_, _) => Report?.Invoke(this, NativeReport.End);
        _onError = (_, _) => Report?.Invoke(this, NativeReport.Error);
        Player.TimeChanged += _onTime;
        Player.Playing += _onPlaying;
        Player.EndReached += _onEnd;
        Player.EncounteredError += _onError;
        _ = Task.Run(RunLaneAsync);
    }

    private readonly EventHandler<MediaPlayerTimeChangedEventArgs> _onTime;
    private readonly EventHandler<EventArgs> _onPlaying, _onEnd, _onError;

    /// <summary>What libvlc reported of this player.</summary>
    public enum NativeReport
    {
        Playing,
        End,
        Error,
    }

    /// <summary>Called on libvlc's event thread with each report, until the player is retired; it must only
    /// hand the report over to the main thread.</summary>
    public Action<NativePlayer, NativeReport>? Report;

    public MediaPlayer Player { get; }

    public VideoFrames Frames { get; } = new();

    /// <summary>libvlc reported that its input plays (seeks can be handed to it from then on).</summary>
    public bool InputStarted { get; set; }

    /// <summary>libvlc's last reported playback time in ms (-1 before the first report). Read without
    /// calling into libvlc, whose time query waits on the player's lock.</summary>
    public long ReportedMs => Volatile.Read(ref _reportedMs);

    /// <summary>The media it plays, once the lane made it (read on the lane only).</summary>
    public Media? Media => _media;

    /// <summary>Whether the video's facts were asked of this player already.</summary>
    public bool FactsAsked { get; set; }

    /// <summary>Runs <paramref name="work"/> on the lane, after everything asked before it.</summary>
    public void Do(Action<MediaPlayer> work) => _lane.Writer.TryWrite(work);

    private async Task RunLaneAsync()
    {
        await foreach (var work in _lane.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try { work(Player); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // as a call into libvlc that failed on the main thread would: it changes nothing, and the
                // calls after it still run
            }
        }
    }

    /// <summary>Plays the media <paramref name="make"/> makes (on the lane), which this player owns from then
    /// on.</summary>
    public void Play(Func<Media> make, float speed, int volume)
    {
        Do(p =>
        {
            var media = _media = make();
            p.Media = media;
            p.Play();
            p.SetRate(speed);
            p.Volume = volume;
        });
    }

    /// <summary>Stops and frees the player and its media on a worker; nothing of it is used afterwards.</summary>
    public void Retire()
    {
        Frames.PictureReady = null;
        Report = null;
        Do(_ =>
        {
            var media = _media;
            _media = null;
            Player.Stop();
            // the wrapper holds a player with handlers attached for good: detach them, or it is never freed
            Player.TimeChanged -= _onTime;
            Player.Playing -= _onPlaying;
            Player.EndReached -= _onEnd;
            Player.EncounteredError -= _onError;
            Player.Dispose();
            media?.Dispose();
        });
        _lane.Writer.TryComplete();   // nothing after the retirement: a late call is dropped
    }
}
