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
[ScenarioStep("clock")]
public sealed class ClockStep : ScenarioStep
{
    private readonly DateTimeOffset? _moment;
    private readonly TimeZoneInfo _zone = TimeZoneInfo.Utc;

    public ClockStep(StepArgs args) : base(args)
    {
        var text = args.Text("utc");
        var zone = args.Text("zone", "");
        if (text != "system")
        {
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var moment))
                throw args.Error("utc", "must be an ISO 8601 time such as 2026-12-19T14:10:00Z, or \"system\"");
            _moment = moment;
        }
        if (zone.Length > 0)
        {
            try { _zone = TimeZoneInfo.FindSystemTimeZoneById(zone); }
            catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
            {
                throw args.Error("zone", $"names no time zone of this machine: {e.Message}");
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
