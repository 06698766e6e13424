namespace Folio.Components.Recognition;

/// <summary>
/// The clock that the address rules of <see cref="ContentAddress"/> read when a download completes its
/// address: UTC for live content, the device's own time zone for daily content. The system clock unless a
/// scenario or a test sets another (a fixed moment and time zone), so a run can choose the weekday, the
/// time of day and the day of the month. Main thread only, like the loader that reads it.
/// </summary>
public static class ContentClock
{
    private static TimeProvider _current = TimeProvider.System;

    public static TimeProvider Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Stops the clock at <paramref name="moment"/>, with <paramref name="zone"/> (UTC when none) as
    /// the device's time zone; returns the clock so that it can be moved.</summary>
    public static FixedClock Fix(DateTimeOffset moment, TimeZoneInfo? zone = null)
    {
        var clock = new FixedClock(moment, zone);
        _current = clock;
        return clock;
    }

    /// <summary>Puts the system clock back.</summary>
    public static void Reset() => _current = TimeProvider.System;
}
