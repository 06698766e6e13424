namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "screenshot", "name": "start.png"}</c>: saves this frame, as drawn, under the
/// screenshot folder. The name is a plain file name ending in .png. Headless runs draw nothing and note the
/// skipped screenshot in the log.</summary>
[ScenarioStep("screenshot")]
public sealed class ScreenshotStep : ScenarioStep
{
    private readonly string _name;

    public ScreenshotStep(StepArgs args) : base(args)
    {
        _name = args.Text("name");
        if (_name != Path.GetFileName(_name) || !_name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || _name.Length <= 4)
            throw args.Error("name", "must be a plain file name ending in .png");
    }

    public override bool Advance(ScenarioContext context)
    {
        if (context.Headless) context.World.Log.Info($"screenshot {_name} skipped: headless run");
        else context.Screenshot(Path.Combine(context.ScreenshotFolder, _name));
        return true;
    }

    public override string Describe() => $"screenshot {_name}";
}
