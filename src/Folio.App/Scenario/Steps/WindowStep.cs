namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "window", "size": [w, h]}</c>: resizes the window (or the headless screen); the new
/// size holds from the next frame on, so the step lasts two frames.</summary>
public sealed class WindowStep : ScenarioStep
{
    public required PixelSize Size { get; init; }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) context.Resize(Size.Width, Size.Height);
        return FramesRun >= 1;
    }

    public override string Describe() => $"window {Size}";
}
