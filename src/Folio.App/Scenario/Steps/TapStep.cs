namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "tap", "at": [x, y]}</c> (or "ui" / "object", see <see cref="ScreenTarget"/>): the
/// pointer goes down there in one frame and up in the next.</summary>
[ScenarioStep("tap")]
public sealed class TapStep(StepArgs args) : ScenarioStep(args)
{
    private readonly ScreenTarget _target = ScreenTarget.Read(args);
    private System.Numerics.Vector2 _at;

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0)
        {
            _at = context.Locate(_target);
            context.Pointer(_at, held: true);
            return false;
        }
        context.Pointer(_at, held: false);
        return true;
    }

    public override string Describe() => $"tap {_target}";
}
