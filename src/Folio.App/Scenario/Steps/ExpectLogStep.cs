namespace Folio.App.Scenario.Steps;

/// <summary>
/// <c>{"do": "expect-log", "text": "Button clicked", "within": 2}</c>: waits until a log line equal to the
/// text (or containing it, with <c>"match": "contains"</c>) has been written, at most "within" seconds of
/// frame time (default 1), else the scenario fails. Lines count from just after the line the previous
/// expectation matched (from the scenario's start for the first), so a line written by the step before
/// this one is found, and one line satisfies one expectation only.
/// </summary>
[ScenarioStep("expect-log")]
public sealed class ExpectLogStep : ScenarioStep
{
    private readonly string _text;
    private readonly bool _contains;
    private readonly double _within;

    public ExpectLogStep(StepArgs args) : base(args)
    {
        _text = args.Text("text");
        var match = args.Text("match", "exact");
        if (match is not ("exact" or "contains")) throw args.Error("match", "must be \"exact\" or \"contains\"");
        _contains = match == "contains";
        _within = args.Real("within", 1);
        if (_within < 0) throw args.Error("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var lines = context.Lines;
        for (int i = context.LogCursor; i < lines.Count; i++)
        {
            var t = lines[i].Text;
            if (_contains ? t.Contains(_text, StringComparison.Ordinal) : t == _text)
            {
                context.LogCursor = i + 1;
                return true;
            }
        }
        if (SecondsRun >= _within) throw context.Fail($"no log line {(_contains ? "containing" : "reading")} \"{_text}\" within {_within} s");
        return false;
    }

    public override string Describe() => $"expect-log \"{_text}\"";
}
