namespace Folio.App.Scenario.Steps;

using System.Numerics;

/// <summary><c>{"do": "drag", "from": [x, y], "to": [x, y], "seconds": 0.5}</c> (or "fromUi", "toObject" and
/// so on, see <see cref="ScreenTarget"/>): the pointer goes down at the start, moves in a straight line over the time
/// (at least one frame), and is released at the end point in the frame after.</summary>
public sealed class DragStep : ScenarioStep
{
    private ScreenTarget _from, _to;
    private Vector2 _a, _b;

    public Vector2? From { get; init; }

    public string? FromUi { get; init; }

    public string? FromObject { get; init; }

    public Vector2? To { get; init; }

    public string? ToUi { get; init; }

    public string? ToObject { get; init; }

    public double Seconds { get; init; } = 0.3;

    protected override void Check()
    {
        _from = ScreenTarget.Of("from", From, FromUi, FromObject);
        _to = ScreenTarget.Of("to", To, ToUi, ToObject);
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
        double moving = Math.Max(Seconds, context.FrameSeconds);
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
