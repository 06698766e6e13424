namespace Folio.App.Scenario.Steps;

using System.Globalization;
using Folio.Components.Recognition;

/// <summary>
/// <c>{"do": "clock", "utc": "2026-12-19T14:10:00Z", "zone": "America/New_York"}</c>: stops the clock the
/// content address rules read at that moment (an ISO 8601 time with its offset), with "zone" (an IANA or
/// system time-zone id; default UTC) as the device's own time zone, so the scenario chooses the weekday, the
/// day part and the day of the month of live and daily pages. <c>{"do": "clock", "utc": "system"}</c> puts
/// the system clock back. Lasts one frame.
/// </summary>
public sealed class ClockStep : ScenarioStep
{
    private DateTimeOffset? _moment;
    private TimeZoneInfo _zone = TimeZoneInfo.Utc;

    public required string Utc { get; init; }

    public string Zone { get; init; } = "";

    protected override void Check()
    {
        if (Utc != "system")
        {
            if (!DateTimeOffset.TryParse(Utc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal,
                out var moment))
                throw Invalid("utc", "must be an ISO 8601 time such as 2026-12-19T14:10:00Z, or \"system\"");
            _moment = moment;
        }
        if (Zone.Length > 0)
        {
            try { _zone = TimeZoneInfo.FindSystemTimeZoneById(Zone); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                throw Invalid("zone", $"names no time zone of this machine: {e.Message}");
            }
        }
    }

    public override bool Advance(ScenarioContext context)
    {
        if (_moment is { } moment) ContentClock.Fix(moment, _zone);
        else ContentClock.Reset();
        return true;
    }

    public override string Describe() => _moment is { } m ? $"clock at {m:O}" : "system clock";
}
