namespace Folio.App.Scenario.Steps;

using Folio.Engine.Input;

/// <summary><c>{"do": "orientation", "value": "LandscapeLeft"}</c> (or a number 1 to 4): sets the screen
/// orientation, turning the window when its shape does not fit.</summary>
public sealed class OrientationStep : ScenarioStep
{
    public required ScreenOrientation Value { get; init; }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) context.Orient(Value);
        return FramesRun >= 1;
    }

    public override string Describe() => $"orientation {Value}";
}
