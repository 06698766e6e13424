namespace Folio.Components.Recognition;

/// <summary>
/// A clock that stands still at one moment, in a chosen time zone (the device's own zone for daily
/// content). Scenarios and tests set it as <see cref="ContentClock.Current"/> to choose the weekday, the
/// time of day and the day of the month that the address rules see; <see cref="Moment"/> can be moved.
/// </summary>
public sealed class FixedClock : TimeProvider
{
    private readonly TimeZoneInfo _zone;

    public FixedClock(DateTimeOffset moment, TimeZoneInfo? zone = null)
    {
        Moment = moment;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    /// <summary>The moment the clock shows.</summary>
    public DateTimeOffset Moment { get; set; }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() => Moment.ToUniversalTime();
}
