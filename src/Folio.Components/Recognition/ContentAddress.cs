namespace Folio.Components.Recognition;

using System.Globalization;

/// <summary>
/// Completes a page's content address into the name of one bundle on the content server. The server holds
/// one bundle for every name these rules can produce: 28 per live stem (weekday tag times day part) and
/// up to 31 per daily stem.
/// </summary>
/// <remarks>
/// All tests are ordinal and case-sensitive; an address "contains" a literal wherever it occurs in it.
/// <list type="number">
/// <item>An address containing ".bundle" is complete already and is returned unchanged.</item>
/// <item>Live ("LIVE"): the clock is UTC plus a fixed offset, -8 h for "LIVE-LA", else -5 h for
/// "LIVE-NYC", else none (no daylight saving). The weekday tag comes from the clock time minus six hours,
/// so the business day turns at 06:00; the day part from the clock time itself. "-DAY-PART.bundle" is
/// appended.</item>
/// <item>Daily ("DAILY-SWAP", tested on the address as it stands after the live step): "-DD.bundle" is
/// appended, DD the two-digit day of the month in the device's own time zone.</item>
/// </list>
/// A pure function of its arguments, so the rules are tested as a table and the per-target loader
/// applies the same live rule.
/// </remarks>
public static class ContentAddress
{
    public const string BundleExtension = ".bundle";
    public const string LiveMark = "LIVE";
    public const string LosAngelesMark = "LIVE-LA";
    public const string NewYorkMark = "LIVE-NYC";
    public const string DailyMark = "DAILY-SWAP";

    /// <summary>The weekday tags in the order of <see cref="DayOfWeek"/> (Sunday first).</summary>
    public static readonly IReadOnlyList<string> WeekdayTags = ["SUN", "MON", "TUES", "WED", "THURS", "FRI", "SAT"];

    /// <summary>The day parts in the order of the day, from 06:00.</summary>
    public static readonly IReadOnlyList<string> DayParts = ["MORN", "NOON", "HH", "NIGHT"];

    /// <summary>
    /// The completed form of <paramref name="address"/> at the moment whose UTC time is
    /// <paramref name="utcNow"/> and whose time on the device's own clock is <paramref name="localNow"/>.
    /// </summary>
    public static string Complete(string address, DateTime utcNow, DateTime localNow)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Contains(BundleExtension, StringComparison.Ordinal)) return address;
        if (address.Contains(LiveMark, StringComparison.Ordinal)) address += LiveSuffix(address, utcNow);
        if (address.Contains(DailyMark, StringComparison.Ordinal)) address += DailySuffix(localNow);
        return address;
    }

    /// <summary>As <see cref="Complete(string, DateTime, DateTime)"/>, reading the moment from
    /// <paramref name="clock"/>.</summary>
    public static string Complete(string address, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return Complete(address, clock.GetUtcNow().UtcDateTime, clock.GetLocalNow().DateTime);
    }

    /// <summary>"-DAY-PART.bundle" for a live address at <paramref name="utcNow"/>.</summary>
    public static string LiveSuffix(string address, DateTime utcNow)
    {
        var clock = utcNow + LiveOffset(address);
        var businessDay = clock.AddHours(-6).DayOfWeek;
        return "-" + WeekdayTags[(int)businessDay] + "-" + DayPart(clock.Hour, clock.Minute) + BundleExtension;
    }

    /// <summary>The fixed offset of a live address's clock from UTC.</summary>
    public static TimeSpan LiveOffset(string address) =>
        address.Contains(LosAngelesMark, StringComparison.Ordinal) ? TimeSpan.FromHours(-8)
        : address.Contains(NewYorkMark, StringComparison.Ordinal) ? TimeSpan.FromHours(-5)
        : TimeSpan.Zero;

    /// <summary>The day part of clock time <paramref name="hour"/>:<paramref name="minute"/>, tested in the order of
    /// the table.</summary>
    public static string DayPart(int hour, int minute)
    {
        if ((hour >= 6 && hour <= 10) || (hour == 11 && minute <= 44)) return "MORN";
        if ((hour == 11 && minute >= 45) || (hour >= 12 && hour <= 14) || (hour == 15 && minute <= 29)) return "NOON";
        if ((hour == 15 && minute >= 30) || (hour >= 16 && hour <= 18) || (hour == 19 && minute <= 29)) return "HH";
        return "NIGHT";
    }

    /// <summary>"-DD.bundle" for a daily address on the device's day <paramref name="localNow"/>.</summary>
    public static string DailySuffix(DateTime localNow) =>
        "-" + localNow.Day.ToString("00", CultureInfo.InvariantCulture) + BundleExtension;

    /// <summary>Every name the rules can produce for <paramref name="stem"/> (an address without ".bundle"):
    /// the set of bundles the content server must hold for it.</summary>
    public static IEnumerable<string> AllNames(string stem)
    {
        ArgumentNullException.ThrowIfNull(stem);
        if (stem.Contains(BundleExtension, StringComparison.Ordinal)) { yield return stem; yield break; }
        var live = stem.Contains(LiveMark, StringComparison.Ordinal)
            ? WeekdayTags.SelectMany(day => DayParts.Select(part => stem + "-" + day + "-" + part + BundleExtension)).ToList()
            : [stem];
        foreach (var name in live)
        {
            if (!name.Contains(DailyMark, StringComparison.Ordinal)) { yield return name; continue; }
            for (int day = 1; day <= 31; day++)
                yield return name + "-" + day.ToString("00", CultureInfo.InvariantCulture) + BundleExtension;
        }
    }
}
