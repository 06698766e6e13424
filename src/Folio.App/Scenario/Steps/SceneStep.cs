namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "scene", "index": 1}</c>: loads the scene with that build index (at the end of the
/// frame).</summary>
public sealed class SceneStep : ScenarioStep
{
    public required int Index { get; init; }

    public override bool Advance(ScenarioContext context)
    {
        try
        {
            context.World.Scenes.Load(Index);
        }
        catch (ArgumentException e)
        {
            throw context.Fail(e.Message);
        }
        return true;
    }

    public override string Describe() => $"scene {Index}";
}
