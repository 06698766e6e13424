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
public sealed class AttitudeStep : ScenarioStep
{
    private Quaternion _rotation;

    public Vector3? Euler { get; init; }

    public Quaternion? Reading { get; init; }

    protected override void Check()
    {
        if (Euler.HasValue == Reading.HasValue) throw Invalid("euler", "must be given, or \"reading\", but not both");
        if (Euler is { } e) _rotation = Rotations.FromEuler(e.X, e.Y, e.Z);
        else if (Reading!.Value.LengthSquared() < 1e-6f) throw Invalid("reading", "is no rotation (all zero)");
        else _rotation = Attitudes.ToWorld(Quaternion.Normalize(Reading.Value));
    }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) Gyroscope.Of(context.World).SetWorldRotation(_rotation);
        return FramesRun >= 1;
    }

    public override string Describe() => $"attitude {_rotation}";
}
