namespace Folio.App.Scenario.Steps;

using Folio.Engine.Scene;

/// <summary>
/// <c>{"do": "expect-gone", "object": "Coin 1", "within": 5}</c>: waits until no active object answers to the
/// name (or path from a root), at most "within" seconds of frame time (default 1), else the scenario fails.
/// An object that is destroyed, or that never was, counts as gone.
/// </summary>
[ScenarioStep("expect-gone")]
public sealed class ExpectGoneStep : ScenarioStep
{
    private readonly string _object;
    private readonly double _within;

    public ExpectGoneStep(StepArgs args) : base(args)
    {
        _object = args.Text("object");
        _within = args.Real("within", 1);
        if (_within < 0) throw args.Error("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var found = context.World.FindObject(_object);
        if (found is null || found.IsGone()) return true;
        if (SecondsRun >= _within) throw context.Fail($"{found} is still in the scene after {_within} s");
        return false;
    }

    public override string Describe() => $"expect-gone {_object}";
}
