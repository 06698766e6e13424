namespace Folio.App.Scenario.Steps;

using Folio.Engine.Effects;
using Folio.Engine.UI;

/// <summary>
/// <c>{"do": "expect-label", "object": "HUD/Debug Panel/Debug Text 4", "text": "TrackedSame", "within": 2}</c>:
/// waits until the text label (or the 3D text) on the object (a name or a path from a root) reads the text, at most
/// "within" seconds of frame time (default 1), else the scenario fails naming what it read.
/// </summary>
[ScenarioStep("expect-label")]
public sealed class ExpectLabelStep : ScenarioStep
{
    private readonly string _object, _text;
    private readonly double _within;

    public ExpectLabelStep(StepArgs args) : base(args)
    {
        _object = args.Text("object");
        _text = args.Text("text");
        _within = args.Real("within", 1);
        if (_within < 0) throw args.Error("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var found = context.FindObject(_object);
        var text = found.GetComponent<UiTextLabel>()?.text ?? found.GetComponent<TextMesh>()?.text ?? throw context.Fail($"'{_object}' has no text label or 3D text");
        if (text == _text) return true;
        if (SecondsRun >= _within) throw context.Fail($"'{_object}' reads \"{text}\", not \"{_text}\", after {_within} s");
        return false;
    }

    public override string Describe() => $"expect-label {_object} \"{_text}\"";
}
