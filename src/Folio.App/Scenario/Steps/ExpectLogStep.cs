namespace Folio.App.Scenario.Steps;

/// <summary>
/// <c>{"do": "expect-log", "text": "Button clicked", "within": 2}</c>: waits until a log line equal to the
/// text (or containing it, with <c>"match": "contains"</c>) has been written, at most "within" seconds of
/// frame time (default 1), else the scenario fails. Lines count from just after the line the previous
/// expectation matched (from the scenario's start for the first), so a line written by the step before
/// this one is found, and one line satisfies one expectation only.
/// </summary>
public sealed class ExpectLogStep : ScenarioStep
{
    public required string Text { get; init; }

    public string Match { get; init; } = "exact";

    public double Within { get; init; } = 1;

    private bool Contains => Match == "contains";

    protected override void Check()
    {
        if (Match is not ("exact" or "contains")) throw Invalid("match", "must be \"exact\" or \"contains\"");
        if (Within < 0) throw Invalid("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var lines = context.Lines;
        for (int i = context.LogCursor; i < lines.Count; i++)
        {
            var t = lines[i].Text;
            if (Contains ? t.Contains(Text, StringComparison.Ordinal) : t == Text)
            {
                context.LogCursor = i + 1;
                return true;
            }
        }
        if (SecondsRun >= Within)
            throw context.Fail($"no log line {(Contains ? "containing" : "reading")} \"{Text}\" within {Within} s");
        return false;
    }

    public override string Describe() => $"expect-log \"{Text}\"";
}
