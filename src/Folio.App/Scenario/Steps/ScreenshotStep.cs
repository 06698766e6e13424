namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "screenshot", "name": "start.png"}</c>: saves this frame, as drawn, under the
/// screenshot folder. The name is a plain file name ending in .png. Headless runs draw nothing and note the
/// skipped screenshot in the log.</summary>
public sealed class ScreenshotStep : ScenarioStep
{
    public required string Name { get; init; }

    protected override void Check()
    {
        if (Name != Path.GetFileName(Name) || !Name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            || Name.Length <= 4)
            throw Invalid("name", "must be a plain file name ending in .png");
    }

    public override bool Advance(ScenarioContext context)
    {
        if (context.Headless) context.World.Log.Info($"screenshot {Name} skipped: headless run");
        else context.Screenshot(Path.Combine(context.ScreenshotFolder, Name));
        return true;
    }

    public override string Describe() => $"screenshot {Name}";
}
