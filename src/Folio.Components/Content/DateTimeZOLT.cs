namespace Folio.Components.Content;

using System.Globalization;
using Folio.Engine.Components;
using Folio.Engine.Scenes;

/// <summary>
/// A storable date and time that content authors enter as text (the countdown's target). In scene and
/// bundle files it is an object whose <c>_dateTime</c> holds the text, for example
/// <c>{"_dateTime": "12/25/2024 6:30:00 PM"}</c>, parsed when the file is loaded; <c>culture</c> names the
/// culture the text is written in (a name such as "en-GB"; empty, the default, is the invariant culture,
/// month first). Main thread only, like the components that hold it.
/// </summary>
/// <remarks>
/// Parsing is lenient in that culture: its usual orders and separators of date and time, with or without
/// an AM/PM designator. A text that does not parse (or a culture the machine does not know) gives the
/// minimum date and time, 0001-01-01 00:00:00, as a value, which is no fault when content loads; the
/// bundle check reports it as a fault naming the object and the setting (<see cref="SettingProblem"/>), as
/// it does a time without a date ("6:30 PM"), which parses onto the first day of year 1.
/// The value carries no time zone: it is read as the device's local wall-clock time.
/// </remarks>
public sealed class DateTimeZOLT : ISettingsLoaded, ISettingProblem
{
    /// <summary>The value code uses. Kept when content is instantiated; files give the text instead.</summary>
    public DateTime dateTime;

    /// <summary>The stored form of <see cref="dateTime"/>: the author's text.</summary>
    [Setting] private string _dateTime = "";

    /// <summary>Name of the culture <c>_dateTime</c> is written in; empty for the invariant culture.</summary>
    public string culture = "";

    [NotSetting] private string? _problem;

    public DateTimeZOLT() { }

    public DateTimeZOLT(DateTime value)
    {
        dateTime = value;
        _dateTime = Format(value, CultureInfo.InvariantCulture);
    }

    /// <summary>A holder parsed from <paramref name="text"/> as a file would give it.</summary>
    public static DateTimeZOLT FromText(string text, string culture = "")
    {
        var holder = new DateTimeZOLT { _dateTime = text ?? "", culture = culture ?? "" };
        holder.OnSettingsLoaded();
        return holder;
    }

    public static implicit operator DateTime(DateTimeZOLT? holder) => holder?.dateTime ?? DateTime.MinValue;

    public static implicit operator DateTimeZOLT(DateTime value) => new(value);

    /// <summary>The stored text: <see cref="dateTime"/> in the general date-and-time pattern of the culture.</summary>
    public string StoredText => _dateTime;

    public string? SettingProblem => _problem;

    /// <summary>Makes the stored text from <see cref="dateTime"/>, as it is before the value is stored.</summary>
    public void OnBeforeStore() => _dateTime = Format(dateTime, CultureOf(culture) ?? CultureInfo.InvariantCulture);

    /// <summary>Parses the stored text into <see cref="dateTime"/>, once a file's settings are read.</summary>
    public void OnSettingsLoaded()
    {
        _problem = null;
        var formats = CultureOf(culture);
        if (formats is null)
        {
            dateTime = DateTime.MinValue;
            _problem = $"culture '{culture}' is not known on this machine; the date '{_dateTime}' counts as " +
                $"{Format(DateTime.MinValue, CultureInfo.InvariantCulture)}";
            return;
        }
        if (DateTime.TryParse(_dateTime, formats, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.NoCurrentDateDefault,
            out var parsed))
        {
            dateTime = DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified);
            // a time alone parses onto the first day of year 1, which no author means as a target
            if (dateTime.Date == DateTime.MinValue.Date)
                _problem = $"'{_dateTime}' has no date, or a date in year 1 (for example 12/25/2024 6:30:00 PM); it " +
                    $"counts as {Format(dateTime, CultureInfo.InvariantCulture)}";
            return;
        }
        dateTime = DateTime.MinValue;
        _problem = $"'{_dateTime}' is not a date and time in the " +
            $"{(formats.Name.Length == 0 ? "invariant" : formats.Name)} culture (for example 12/25/2024 6:30:00 PM); " +
            $"it counts as {Format(DateTime.MinValue, CultureInfo.InvariantCulture)}";
    }

    public override string ToString() => Format(dateTime, CultureOf(culture) ?? CultureInfo.InvariantCulture);

    private static string Format(DateTime value, CultureInfo culture) => value.ToString("G", culture);

    private static CultureInfo? CultureOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return CultureInfo.InvariantCulture;
        try { return CultureInfo.GetCultureInfo(name, predefinedOnly: true); }
        catch (CultureNotFoundException) { return null; }
    }
}
