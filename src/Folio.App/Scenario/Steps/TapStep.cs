namespace Folio.App.Scenario.Steps;

using System.Numerics;

/// <summary><c>{"do": "tap", "at": [x, y]}</c> (or "ui" / "object", see <see cref="ScreenTarget"/>): the
/// pointer goes down there in one frame and up in the next.</summary>
public sealed class TapStep : ScenarioStep
{
    private ScreenTarget _target;
    private Vector2 _at;

    public Vector2? At { get; init; }

    public string? Ui { get; init; }

    public string? Object { get; init; }

    protected override void Check() => _target = ScreenTarget.Of("at", At, Ui, Object);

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
