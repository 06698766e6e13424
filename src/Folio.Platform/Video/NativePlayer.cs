namespace Folio.Platform.Video;

using LibVLCSharp.Shared;

/// <summary>
/// One libvlc player with its own picture buffers, for one play of a <see cref="VideoPlayer"/>: a new play
/// after an end, a stop or a change of source takes a fresh one and retires the old, since libvlc's stop
/// waits for its decoder threads (milliseconds) and must not run on the main thread. Retiring stops and
/// frees it on a worker.
/// </summary>
/// <remarks>
/// Threads: made on any thread; used on the main thread until retired; <see cref="ReportedMs"/> is written
/// on libvlc's event thread. Its events are handed to the main thread by the owner's handlers.
/// </remarks>
internal sealed class NativePlayer
{
    private long _reportedMs = -1;
    private Media? _media;

    public NativePlayer(LibVLC vlc)
    {
        Player = new MediaPlayer(vlc);
        Player.SetVideoFormatCallbacks(Frames.Format, null);
        Player.SetVideoCallbacks(Frames.Lock, null, Frames.Display);
        Player.TimeChanged += (_, e) => Volatile.Write(ref _reportedMs, e.Time);
        Player.Playing += (_, _) => Report?.Invoke(this, NativeReport.Playing);
        Player.EndReached += (_, _) => Report?.Invoke(this, NativeReport.End);
        Player.EncounteredError += (_, _) => Report?.Invoke(this, NativeReport.Error);
    }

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

    public Media? Media => _media;

    /// <summary>Plays <paramref name="media"/>, which this player owns from now on.</summary>
    public void Play(Media media)
    {
        _media = media;
        Player.Media = media;
        Player.Play();
    }

    /// <summary>Stops and frees the player and its media on a worker; nothing of it is used afterwards.</summary>
    public void Retire()
    {
        Frames.PictureReady = null;
        Report = null;
        var media = _media;
        _media = null;
        Task.Run(() =>
        {
            Player.Stop();
            Player.Dispose();
            media?.Dispose();
        });
    }
}
