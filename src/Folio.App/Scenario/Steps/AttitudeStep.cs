namespace Folio.App.Scenario.Steps;

using System.Numerics;
using Folio.Engine.Scene;
using Folio.Platform.Device;

/// <summary>
/// <c>{"do": "attitude", "euler": [x, y, z]}</c> turns the phone to a rotation in the world (Euler degrees
/// as the engine reads them: [0, 90, 0] is upright looking east, [90, 0, 0] flat looking down);
/// <c>{"do": "attitude", "reading": [x, y, z, w]}</c> sets the gyroscope's reading itself (right-handed: x
/// east, y north, z up). The virtual phone keeps its place and turns; with a webcam or a video file the
/// gyroscope's own attitude turns.
/// </summary>
[ScenarioStep("attitude")]
public sealed class AttitudeStep : ScenarioStep
{
    private readonly Quaternion _rotation;

    public AttitudeStep(StepArgs args) : base(args)
    {
        if (args.Has("euler") == args.Has("reading")) throw args.Error("euler", "or \"reading\" must be given, one of them");
        if (args.Has("euler"))
        {
            var e = args.Numbers("euler", 3);
            _rotation = Rotations.FromEuler(e[0], e[1], e[2]);
        }
        else
        {
            var r = args.Numbers("reading", 4);
            var q = new Quaternion(r[0], r[1], r[2], r[3]);
            if (q.LengthSquared() < 1e-6f) throw args.Error("reading", "is no rotation (all zero)");
            _rotation = Attitudes.ToWorld(Quaternion.Normalize(q));
        }
    }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) Gyroscope.Of(context.World).SetWorldRotation(_rotation);
        return FramesRun >= 1;
    }

    public override string Describe() => $"attitude {_rotation}";
}
