namespace Folio.App.Scenario.Steps;

using System.Numerics;

/// <summary><c>{"do": "drag", "from": [x, y], "to": [x, y], "seconds": 0.5}</c> (or "fromUi", "toObject" and
/// so on): the pointer goes down at the start, moves in a straight line over the time (at least one
/// frame), and is released at the end point in the frame after.</summary>
[ScenarioStep("drag")]
public sealed class DragStep : ScenarioStep
{
    private readonly ScreenTarget _from, _to;
    private readonly double _seconds;
    private Vector2 _a, _b;

    public DragStep(StepArgs args) : base(args)
    {
        _from = ScreenTarget.Read(args, "from");
        _to = ScreenTarget.Read(args, "to");
        _seconds = args.Real("seconds", 0.3);
    }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0)
        {
            _a = context.Locate(_from);
            _b = context.Locate(_to);
            context.Pointer(_a, held: true);
            return false;
        }
        double moving = Math.Max(_seconds, context.FrameSeconds);
        float t = (float)Math.Min(1, SecondsRun / moving);
        if (t < 1)
        {
            context.Pointer(Vector2.Lerp(_a, _b, t), held: true);
            return false;
        }
        context.Pointer(_b, held: false);
        return true;
    }

    public override string Describe() => $"drag {_from} to {_to}";
}
