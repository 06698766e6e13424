namespace Folio.Components.Content;

using System.Collections;
using System.Globalization;
using System.Text;
using Folio.Components.Recognition;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Engine.Effects;
using Folio.Engine.Routines;

/// <summary>
/// A 3D text on the page that counts down to <see cref="countdownDate"/>, refreshed once a second:
/// "02 days, 03 hours, 03 minutes, 05 seconds", a line break, "Until 12/25/2024 (6:30 PM)"; after the
/// target, the time since. With <see cref="verticalIfChecked"/> the text breaks after the hours and before
/// the time of day. Main thread only.
/// </summary>
/// <remarks>
/// "Now" is <see cref="ContentClock.Current"/>, so a scenario or a test can stop the clock. The date line
/// is written in the culture the target's text is written in (<see cref="DateTimeZOLT.culture"/>), so a
/// reader sees the date as its author wrote it.
/// </remarks>
public sealed class CountdownZOLT : Component
{
    /// <summary>The target. Authors write it as "MM/DD/YYYY HH:MM:SS AM".</summary>
    public DateTimeZOLT countdownDate = new();

    private DateTime date = DateTime.MinValue;

    private DateTime now = DateTime.MinValue;

    /// <summary>The 3D text that shows the countdown.</summary>
    public TextMesh? text;

    /// <summary>Break the text into more lines.</summary>
    public bool verticalIfChecked;

    protected override void OnEnable()
    {
        StopAllRoutines();
        now = LocalNow();
        StartRoutine(SlowUpdate());
    }

    protected override void OnStart()
    {
        now = LocalNow();
        date = countdownDate;
        StartRoutine(SlowUpdate());
    }

    private IEnumerator SlowUpdate()
    {
        while (true)
        {
            var shown = Text(date, now, verticalIfChecked, CultureOf(countdownDate));
            if (text.IsGone())
            {
                Log.Error($"{this}: text is not set; the countdown is not shown");
                yield break;
            }
            text!.text = shown;
            yield return Wait.Seconds(1);
            now = LocalNow();
        }
    }

    /// <summary>The countdown's text for the target <paramref name="target"/> at <paramref name="current"/>.</summary>
    public static string Text(DateTime target, DateTime current, bool vertical, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.InvariantCulture;
        var span = TimeSpan.FromTicks(Math.Abs(target.Ticks - current.Ticks));
        var b = new StringBuilder(96);
        b.Append(span.Days.ToString("00", CultureInfo.InvariantCulture)).Append(" days, ");
        b.Append(span.Hours.ToString("00", CultureInfo.InvariantCulture)).Append(" hours, ");
        if (vertical) b.Append('\n');
        b.Append(span.Minutes.ToString("00", CultureInfo.InvariantCulture)).Append(" minutes, ");
        b.Append(span.Seconds.ToString("00", CultureInfo.InvariantCulture)).Append(" seconds");
        b.Append("\nUntil ");
        b.Append(target.ToString("MM/dd/yyyy", culture)).Append(vertical ? " \n" : " ");
        b.Append(target.ToString("(h:mm tt)", culture));
        return b.ToString();
    }

    private static DateTime LocalNow() => ContentClock.Current.GetLocalNow().DateTime;

    private static CultureInfo CultureOf(DateTimeZOLT? holder)
    {
        if (holder is null || string.IsNullOrEmpty(holder.culture)) return CultureInfo.InvariantCulture;
        try { return CultureInfo.GetCultureInfo(holder.culture, predefinedOnly: true); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
