namespace Folio.App.Scenario.Steps;

using Folio.Engine.Effects;
using Folio.Engine.UI;

/// <summary>
/// <c>{"do": "expect-label", "object": "HUD/Debug Panel/Debug Text 4", "text": "TrackedSame", "within": 2}</c>:
/// waits until the text label (or the 3D text) on the object (a name or a path from a root) reads the text, at most
/// "within" seconds of frame time (default 1), else the scenario fails naming what it read.
/// </summary>
public sealed class ExpectLabelStep : ScenarioStep
{
    public required string Object { get; init; }

    public required string Text { get; init; }

    public double Within { get; init; } = 1;

    protected override void Check()
    {
        if (Within < 0) throw Invalid("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var found = context.FindObject(Object);
        var text = found.GetComponent<UiTextLabel>()?.text ?? found.GetComponent<TextMesh>()?.text
            ?? throw context.Fail($"'{Object}' has no text label or 3D text");
        if (text == Text) return true;
        if (SecondsRun >= Within) throw context.Fail($"'{Object}' reads \"{text}\", not \"{Text}\", after {Within} s");
        return false;
    }

    public override string Describe() => $"expect-label {Object} \"{Text}\"";
}
