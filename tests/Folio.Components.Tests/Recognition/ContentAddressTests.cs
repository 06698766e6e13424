namespace Folio.Components.Tests.Recognition;

using Folio.Components.Recognition;

public class ContentAddressTests
{
    private const string Server = "http://127.0.0.1:8766/bundles/";

    // 2026-12-19 is a Saturday. Columns: address, UTC time, device time, expected completion.
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // complete addresses are left alone, whatever else they contain
        { Server + "recipe.bundle", "2026-12-19T12:00", "2026-12-19T12:00", Server + "recipe.bundle" },
        { Server + "LIVE-NYC-DAILY-SWAP.bundle", "2026-12-19T12:00", "2026-12-19T12:00", Server + "LIVE-NYC-DAILY-SWAP.bundle" },
        // an address with no mark gains nothing
        { Server + "recipe", "2026-12-19T12:00", "2026-12-19T12:00", Server + "recipe" },
        // the examples: New York is five hours behind, the business day turns at 06:00 clock time
        { Server + "LIVE-NYC", "2026-12-19T14:10", "2026-12-19T14:10", Server + "LIVE-NYC-SAT-MORN.bundle" },
        { Server + "LIVE-NYC", "2026-12-19T07:30", "2026-12-19T07:30", Server + "LIVE-NYC-FRI-NIGHT.bundle" },
        // day-part boundaries on the New York clock (UTC - 5)
        { Server + "LIVE-NYC", "2026-12-19T16:44", "2026-12-19T16:44", Server + "LIVE-NYC-SAT-MORN.bundle" },
        { Server + "LIVE-NYC", "2026-12-19T16:45", "2026-12-19T16:45", Server + "LIVE-NYC-SAT-NOON.bundle" },
        { Server + "LIVE-NYC", "2026-12-19T20:29", "2026-12-19T20:29", Server + "LIVE-NYC-SAT-NOON.bundle" },
        { Server + "LIVE-NYC", "2026-12-19T20:30", "2026-12-19T20:30", Server + "LIVE-NYC-SAT-HH.bundle" },
        { Server + "LIVE-NYC", "2026-12-20T00:29", "2026-12-20T00:29", Server + "LIVE-NYC-SAT-HH.bundle" },
        { Server + "LIVE-NYC", "2026-12-20T00:30", "2026-12-20T00:30", Server + "LIVE-NYC-SAT-NIGHT.bundle" },
        // 05:59 and 06:00 on the clock: night of the previous business day, then morning of the new one
        { Server + "LIVE-NYC", "2026-12-20T10:59", "2026-12-20T10:59", Server + "LIVE-NYC-SAT-NIGHT.bundle" },
        { Server + "LIVE-NYC", "2026-12-20T11:00", "2026-12-20T11:00", Server + "LIVE-NYC-SUN-MORN.bundle" },
        // Los Angeles is eight hours behind, and wins over New York when both are named
        { Server + "LIVE-LA", "2026-12-19T13:59", "2026-12-19T13:59", Server + "LIVE-LA-FRI-NIGHT.bundle" },
        { Server + "LIVE-LA", "2026-12-19T14:00", "2026-12-19T14:00", Server + "LIVE-LA-SAT-MORN.bundle" },
        { Server + "LIVE-LA-LIVE-NYC", "2026-12-19T19:45", "2026-12-19T19:45", Server + "LIVE-LA-LIVE-NYC-SAT-NOON.bundle" },
        // plain LIVE runs on UTC
        { Server + "LIVE", "2026-12-19T05:59", "2026-12-19T05:59", Server + "LIVE-FRI-NIGHT.bundle" },
        { Server + "LIVE", "2026-12-19T06:00", "2026-12-19T06:00", Server + "LIVE-SAT-MORN.bundle" },
        // every weekday tag, at 12:00 UTC (2026-12-14 is a Monday)
        { Server + "LIVE", "2026-12-14T12:00", "2026-12-14T12:00", Server + "LIVE-MON-NOON.bundle" },
        { Server + "LIVE", "2026-12-15T12:00", "2026-12-15T12:00", Server + "LIVE-TUES-NOON.bundle" },
        { Server + "LIVE", "2026-12-16T12:00", "2026-12-16T12:00", Server + "LIVE-WED-NOON.bundle" },
        { Server + "LIVE", "2026-12-17T12:00", "2026-12-17T12:00", Server + "LIVE-THURS-NOON.bundle" },
        { Server + "LIVE", "2026-12-18T12:00", "2026-12-18T12:00", Server + "LIVE-FRI-NOON.bundle" },
        { Server + "LIVE", "2026-12-20T12:00", "2026-12-20T12:00", Server + "LIVE-SUN-NOON.bundle" },
        // daily content takes the device's day, not the UTC one
        { Server + "DAILY-SWAP", "2026-12-05T12:00", "2026-12-05T12:00", Server + "DAILY-SWAP-05.bundle" },
        { Server + "DAILY-SWAP", "2026-12-05T23:30", "2026-12-06T01:30", Server + "DAILY-SWAP-06.bundle" },
        { Server + "DAILY-SWAP", "2026-12-31T02:00", "2026-12-30T18:00", Server + "DAILY-SWAP-30.bundle" },
        // both marks: live first, then the daily suffix on the address as it then stands
        { Server + "LIVE-DAILY-SWAP", "2026-12-19T12:00", "2026-12-19T12:00", Server + "LIVE-DAILY-SWAP-SAT-NOON.bundle-19.bundle" },
        // case matters: "live" is no mark
        { Server + "live-nyc", "2026-12-19T12:00", "2026-12-19T12:00", Server + "live-nyc" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Complete_AtMoment_AppendsTheRulesSuffixes(string address, string utc, string local, string expected)
    {
        var completed = ContentAddress.Complete(address, DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.RoundtripKind),
            DateTime.Parse(local, null, System.Globalization.DateTimeStyles.RoundtripKind));
        Assert.Equal(expected, completed);
        // a completed address stays as it is, however much later it is completed again
        if (completed.Contains(".bundle", StringComparison.Ordinal))
            Assert.Equal(completed, ContentAddress.Complete(completed, DateTime.UnixEpoch, DateTime.UnixEpoch));
    }

    [Theory]
    [InlineData("http://h/LIVE-NYC", 28)]
    [InlineData("http://h/DAILY-SWAP", 31)]
    [InlineData("http://h/LIVE-DAILY-SWAP", 28 * 31)]
    [InlineData("http://h/recipe.bundle", 1)]
    public void AllNames_ForStem_CoversEveryMinuteOfAMonth(string stem, int count)
    {
        var names = ContentAddress.AllNames(stem).ToHashSet();
        Assert.Equal(count, names.Count);
        // every completion at every quarter hour of a 31-day month in both clocks is among them
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var t = start; t < start.AddDays(31); t = t.AddMinutes(15))
            Assert.Contains(ContentAddress.Complete(stem, t, t.AddHours(3)), names);
    }
}
