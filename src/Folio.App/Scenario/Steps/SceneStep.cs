namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "scene", "index": 1}</c>: loads the scene with that build index (at the end of the frame).</summary>
[ScenarioStep("scene")]
public sealed class SceneStep(StepArgs args) : ScenarioStep(args)
{
    private readonly int _index = (int)args.Real("index");

    public override bool Advance(ScenarioContext context)
    {
        try
        {
            context.World.Scenes.Load(_index);
        }
        catch (ArgumentException e)
        {
            throw context.Fail(e.Message);
        }
        return true;
    }

    public override string Describe() => $"scene {_index}";
}
