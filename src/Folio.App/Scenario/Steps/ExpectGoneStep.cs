namespace Folio.App.Scenario.Steps;

using Folio.Engine.Scene;

/// <summary>
/// <c>{"do": "expect-gone", "object": "Coin 1", "within": 5}</c>: waits until no active object answers to the
/// name (or path from a root), at most "within" seconds of frame time (default 1), else the scenario fails.
/// An object that is destroyed, or that never was, counts as gone.
/// </summary>
public sealed class ExpectGoneStep : ScenarioStep
{
    public required string Object { get; init; }

    public double Within { get; init; } = 1;

    protected override void Check()
    {
        if (Within < 0) throw Invalid("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var found = context.World.FindObject(Object);
        if (found is null || found.IsGone()) return true;
        if (SecondsRun >= Within) throw context.Fail($"{found} is still in the scene after {Within} s");
        return false;
    }

    public override string Describe() => $"expect-gone {Object}";
}
