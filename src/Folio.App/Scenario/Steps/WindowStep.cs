namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "window", "size": [w, h]}</c>: resizes the window (or the headless screen); the new
/// size holds from the next frame on, so the step lasts two frames.</summary>
[ScenarioStep("window")]
public sealed class WindowStep : ScenarioStep
{
    private readonly int _width, _height;

    public WindowStep(StepArgs args) : base(args)
    {
        var size = args.Point("size");
        (_width, _height) = ((int)size.X, (int)size.Y);
        if (_width <= 0 || _height <= 0) throw args.Error("size", "must be positive");
    }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) context.Resize(_width, _height);
        return FramesRun >= 1;
    }

    public override string Describe() => $"window {_width}x{_height}";
}
