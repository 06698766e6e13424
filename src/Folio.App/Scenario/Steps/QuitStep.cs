namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "quit"}</c>: ends the scenario successfully after this frame.</summary>
public sealed class QuitStep : ScenarioStep
{
    public override bool Advance(ScenarioContext context)
    {
        context.Finished = true;
        return true;
    }
}
