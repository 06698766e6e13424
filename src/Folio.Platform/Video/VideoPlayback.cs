namespace Folio.Platform.Video;

/// <summary>
/// Where a <see cref="VideoPlayer"/>'s playback is. Only the player moves it, through one method that
/// refuses (and logs as an error naming the player) any step not drawn here; every playing, paused and
/// ended answer the player gives is read from it, so they cannot disagree.
/// </summary>
/// <remarks>
/// <code>
/// Stopped ──play──▶ Opening ──first picture──▶ Playing ──end──▶ Ended
///    ▲                 │  ▲                       │   ▲            │
///    │                 │  └──────── play ─────────┼── Paused ◀─────┘ (pause)
///    │                 ▼                          ▼
///    └── stop ◀──── Failed ◀── error, or no picture in time (from Opening, Playing, Paused)
/// </code>
/// Stop (also deactivation and a change of source) goes to <see cref="Stopped"/> from every state; play
/// goes to <see cref="Opening"/> from every state but <see cref="Opening"/> and <see cref="Playing"/>.
/// Main thread only.
/// </remarks>
public enum VideoPlayback
{
    /// <summary>Nothing plays; the position is the start, or a seek made meanwhile.</summary>
    Stopped,

    /// <summary>Play was asked for (or resumed after a pause); no picture of it has arrived yet.</summary>
    Opening,

    /// <summary>Pictures arrive and the position runs.</summary>
    Playing,

    /// <summary>Held at a picture; play goes on from there.</summary>
    Paused,

    /// <summary>Reached the end of the video (not looping).</summary>
    Ended,

    /// <summary>The video could not be prepared or played, or gave no picture in time; the reason was
    /// logged once and raised with <see cref="VideoPlayer.ErrorReceived"/>.</summary>
    Failed,
}
