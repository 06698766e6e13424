/*
 * Checks the countdown text, the date holder behind it, and two components that hide or destroy an
 * object after a delay. The text and date tests call static methods and need no scene. The others
 * load JSON objects into a ContentScene and step its frames, so delays pass in simulated time and
 * asserts sit just before and just after a deadline. The countdown on a running scene also reads
 * ContentClock, which is shared by the whole class and separate from the frame clock, so its test
 * sits in the ClassWideState collection.
 */
namespace Folio.Components.Tests.Content;

using Folio.Components.Content;
using Folio.Components.Recognition;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Bundles;
using Folio.Engine.Effects;
using Folio.Engine.Registry;
using Folio.Engine.Scene;
using Folio.Platform;

public sealed class TimedContentTests
{
    private static readonly DateTime Target = new(2024, 12, 25, 18, 30, 0);

    /// <summary>
    /// Each row holds target, now, vertical and expected text. From 23 December 15:26:55 to 25
    /// December 18:30:00 is 2 days 03:03:05. A moment past the target shows the distance without a
    /// sign, so 19:32:03 gives 01:02:03. Part seconds are dropped (5 minutes and 0.5 seconds shows
    /// 05 and 00), and days grow beyond two digits.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool, string> CountdownTexts => new()
    {
        { Target, new DateTime(2024, 12, 23, 15, 26, 55), false, "02 days, 03 hours, 03 minutes, 05 seconds\nUntil 12/25/2024 (6:30 PM)" },
        { Target, new DateTime(2024, 12, 23, 15, 26, 55), true, "02 days, 03 hours, \n03 minutes, 05 seconds\nUntil 12/25/2024 \n(6:30 PM)" },
        { Target, Target.AddDays(-123).AddSeconds(-9), false, "123 days, 00 hours, 00 minutes, 09 seconds\nUntil 12/25/2024 (6:30 PM)" },
        { Target, new DateTime(2024, 12, 25, 19, 32, 3), false, "00 days, 01 hours, 02 minutes, 03 seconds\nUntil 12/25/2024 (6:30 PM)" },
        { Target, Target, false, "00 days, 00 hours, 00 minutes, 00 seconds\nUntil 12/25/2024 (6:30 PM)" },
        { Target, Target.AddMinutes(-5).AddMilliseconds(-500), false, "00 days, 00 hours, 05 minutes, 00 seconds\nUntil 12/25/2024 (6:30 PM)" },
        { new DateTime(2025, 1, 1, 0, 5, 0), new DateTime(2025, 1, 1, 0, 5, 0), false, "00 days, 00 hours, 00 minutes, 00 seconds\nUntil 01/01/2025 (12:05 AM)" },
    };

    [Theory]
    [MemberData(nameof(CountdownTexts))]
    public void Countdown_Text_InTheInvariantCulture(DateTime target, DateTime now, bool vertical, string expected) =>
        Assert.Equal(expected, CountdownZOLT.Text(target, now, vertical));

    [Fact]
    public void Countdown_UnparsableTarget_CountsFromTheMinimumDate()
    {
        // The unparsable text becomes DateTime.MinValue, which lies before now, so the count is
        // the time elapsed since year 1.
        var text = CountdownZOLT.Text(DateTimeZOLT.FromText("not a date"), new DateTime(2026, 12, 23), false);
        Assert.StartsWith("739972 days, 00 hours", text);   // 0001-01-01 to 2026-12-23
        Assert.EndsWith("\nUntil 01/01/0001 (12:00 AM)", text);
    }

    [Theory]
    [InlineData("12/25/2024 6:30:00 PM", "", 2024, 12, 25, 18, 30)]
    [InlineData("12/25/2024 18:30", "", 2024, 12, 25, 18, 30)]
    [InlineData("  2024-12-25T18:30:00 ", "", 2024, 12, 25, 18, 30)]
    [InlineData("25/12/2024 18:30:00", "en-GB", 2024, 12, 25, 18, 30)]
    [InlineData("25.12.2024 18:30", "de-DE", 2024, 12, 25, 18, 30)]
    public void DateTime_StoredText_IsParsedLenientlyInTheNamedCulture(string text, string culture, int y, int mo, int d, int h, int mi)
    {
        var holder = DateTimeZOLT.FromText(text, culture);
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0), (DateTime)holder);
        Assert.Null(holder.SettingProblem);
    }

    /// <summary>
    /// The last row's date is valid in the invariant order, so there it is the culture name that
    /// causes the problem.
    /// </summary>
    [Theory]
    [InlineData("25/12/2024 6:30 PM", "")]     // day first is not the invariant culture's order
    [InlineData("next Friday", "")]
    [InlineData("12/25/2024", "xx-NOWHERE")]
    public void DateTime_TextThatDoesNotParse_IsTheMinimumDateWithAProblem(string text, string culture)
    {
        var holder = DateTimeZOLT.FromText(text, culture);
        Assert.Equal(DateTime.MinValue, holder.dateTime);
        Assert.NotNull(holder.SettingProblem);
    }

    [Fact]
    public void DateTime_StoredForm_RoundTripsThroughTheGeneralPattern()
    {
        DateTimeZOLT holder = Target;
        // OnBeforeStore writes the date into StoredText, so it has to run before the text is read.
        // The stored form uses a 24-hour clock, unlike the AM/PM form of the countdown.
        holder.OnBeforeStore();
        Assert.Equal("12/25/2024 18:30:00", holder.StoredText);
        Assert.Equal(Target, (DateTime)DateTimeZOLT.FromText(holder.StoredText));
    }

    /// <summary>
    /// The {{start}} mark is literal text here; each test replaces it with a bare true or false
    /// before the scene parses the JSON.
    /// </summary>
    private const string Timer = """
      { "name": "Teaser" },
      { "name": "Timer", "components": [ { "type": "DestroyOnTimerZOLT", "settings": {
          "destroyAfterThisManySeconds": 2, "objectToDestroy": { "ref": "Teaser" }, "startTimerImmediately": {{start}} } } ] }
    """;

    [Fact]
    public void DestroyOnTimer_StartingItself_HidesTheObjectAfterItsDelay_AndShowObjectBringsItBack()
    {
        using var s = new ContentScene(Timer.Replace("{{start}}", "true", StringComparison.Ordinal));
        var teaser = s.Object("Teaser");
        // At 60 frames a second this runs 114 frames, short of the 120 that make the 2 second
        // delay; the next 12 frames cross it.
        s.Seconds(1.9f);
        Assert.True(teaser.ActiveSelf);
        s.Seconds(0.2f);
        Assert.False(teaser.ActiveSelf);
        // The object is only deactivated, not destroyed, which is why ShowObject can bring it
        // back.
        Assert.False(teaser.IsGone());
        s.Get<DestroyOnTimerZOLT>("Timer").ShowObject();
        s.Seconds(3);
        Assert.True(teaser.ActiveSelf);   // showing starts no timer by itself
    }

    [Fact]
    public void DestroyOnTimer_NotStartingItself_HidesOnlyWhenAsked()
    {
        using var s = new ContentScene(Timer.Replace("{{start}}", "false", StringComparison.Ordinal));
        var teaser = s.Object("Teaser");
        s.Seconds(3);
        Assert.True(teaser.ActiveSelf);
        var timer = s.Get<DestroyOnTimerZOLT>("Timer");
        timer.StartTimer();
        s.Seconds(1);
        // A second start neither cancels nor restarts the first. The timers fall due at 2 and 3
        // seconds: the first has fired by 2.1, and the second hides the object again by 3.1, after
        // ShowObject.
        timer.StartTimer();
        s.Seconds(1.1f);
        Assert.False(teaser.ActiveSelf);
        timer.ShowObject();
        s.Seconds(1);
        Assert.False(teaser.ActiveSelf);  // the second timer fired too
        timer.ShowObject();
        // No frame is stepped before the assert, so the hiding must happen within the call itself.
        timer.DestroyImmediately();
        Assert.False(teaser.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SimpleDestroy_DelayedPress_DestroysAfterTwoSecondsUnlessTheComponentGoesFirst(bool removeComponentObject, bool destroyed)
    {
        using var s = new ContentScene("""
          { "name": "Part", "children": [ { "name": "Child" } ] },
          { "name": "Remover", "components": [ { "type": "SimpleDestroyQARN", "settings": { "ParentScene": { "ref": "Part" } } } ] }
        """);
        s.Frames();
        // The reference is taken before the destruction, so that IsGone can be asked of the same
        // object afterwards.
        var part = s.Object("Part");
        s.Get<SimpleDestroyQARN>("Remover").DelayButtonPress();
        s.Seconds(1.9f);
        Assert.False(part.IsGone());
        // Deactivating the component's object at 1.9 seconds drops the pending destruction, so
        // Part survives the 2 second mark.
        if (removeComponentObject) s.Object("Remover").SetActive(false);
        s.Seconds(0.2f);
        Assert.Equal(destroyed, part.IsGone());
    }
}

/// <summary>The countdown on the content clock, which is class-wide.</summary>
[Collection(ClassWideState.Name)]
public sealed class CountdownClockTests
{
    [Fact]
    public void Countdown_OnAFixedClock_ShowsWhatTheClockSaysAndRefreshesEverySecond()
    {
        var clock = ContentClock.Fix(new DateTimeOffset(2024, 12, 23, 15, 26, 55, TimeSpan.Zero));
        try
        {
            using var s = new ContentScene("""
              { "name": "Countdown", "components": [ { "type": "TextMesh" },
                  { "type": "CountdownZOLT", "settings": { "countdownDate": { "_dateTime": "12/25/2024 6:30:00 PM" }, "text": { "ref": "Countdown" } } } ] }
            """);
            s.Frames();
            var countdown = s.Object("Countdown");
            var text = countdown.GetComponent<TextMesh>()!;
            Assert.Equal("02 days, 03 hours, 03 minutes, 05 seconds\nUntil 12/25/2024 (6:30 PM)", text.text);
            // Stepping frames does not move this clock, so it is set by hand. It jumps two seconds
            // while about one second of frames runs, and the text going from 05 to 03 shows that a
            // refresh reads the clock instead of counting down by one.
            clock.Moment = clock.Moment.AddSeconds(2);
            s.Seconds(1.05f);
            Assert.Equal("02 days, 03 hours, 03 minutes, 03 seconds\nUntil 12/25/2024 (6:30 PM)", text.text);
            countdown.SetActive(false);
            clock.Moment = new DateTimeOffset(2024, 12, 25, 19, 32, 3, TimeSpan.Zero);
            // Activating the object again refreshes the text at once, with no frame in between;
            // the clock now stands past the target.
            countdown.SetActive(true);
            Assert.Equal("00 days, 01 hours, 02 minutes, 03 seconds\nUntil 12/25/2024 (6:30 PM)", text.text);
        }
        finally
        {
            // The reset sits in a finally block because a failed assert would otherwise leave the
            // fixed clock in place for later tests.
            ContentClock.Reset();
        }
    }

}
