namespace Folio.Engine.Components;

/// <summary>
/// Where a component is in its life. Only the world's lifecycle moves it, through
/// <see cref="Component.MoveTo"/>, which refuses any step not listed here; every flag the engine reads
/// (created, started, active and enabled, destroyed) is derived from it, so they cannot disagree.
/// </summary>
/// <remarks>
/// <code>
/// Attached ──create──▶ Asleep ──enable──▶ Waiting ──start──▶ Running ◀──enable/disable──▶ Paused
///    │                   ▲ └──────disable───┘                                           │
///    └──────────────────┴──────────────── remove ──▶ Destroyed ◀─────────────────────┘
/// </code>
/// Every state belongs to the main thread.
/// </remarks>
internal enum ComponentLife
{
    /// <summary>On an object that has not been active since: no call has run.</summary>
    Attached,

    /// <summary>Its creation call has run; it is not active and enabled and has had no start call.</summary>
    Asleep,

    /// <summary>Active and enabled; its start call is due in step 3 of the next frame.</summary>
    Waiting,

    /// <summary>Active and enabled and started: it gets its per-frame, after-frame, physics-step and GUI
    /// calls.</summary>
    Running,

    /// <summary>Started, but not active and enabled now (its own flag or an object above it is off).</summary>
    Paused,

    /// <summary>Removed at the end of a frame; its destroy call has run if it was ever created. Final.</summary>
    Destroyed,
}
