namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "quit"}</c>: ends the scenario successfully after this frame.</summary>
[ScenarioStep("quit")]
public sealed class QuitStep(StepArgs args) : ScenarioStep(args)
{
    public override bool Advance(ScenarioContext context)
    {
        context.Finished = true;
        return true;
    }
}
