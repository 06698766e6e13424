/*
 * Check accepts exactly one of the two lengths, so Advance can read Seconds unguarded whenever
 * Frames is null.
 */
namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "wait", "seconds": 0.5}</c> or <c>{"do": "wait", "frames": 3}</c>: lets frames run.</summary>
public sealed class WaitStep : ScenarioStep
{
    public double? Seconds { get; init; }

    public int? Frames { get; init; }

    protected override void Check()
    {
        if (Seconds.HasValue && Frames.HasValue) throw Invalid("frames", "cannot be given with \"seconds\"");
        if (!Seconds.HasValue && !Frames.HasValue) throw Invalid("seconds", "is missing (or give \"frames\")");
        // A comparison with null is false, so the length left out never trips this.
        if (Frames < 0 || Seconds < 0) throw Invalid(Frames.HasValue ? "frames" : "seconds", "cannot be negative");
    }

    /// <summary>
    /// Both counts include the current frame: 3 frames end when FramesRun is 2, and 0 or 1 end at
    /// once. The 1e-9 absorbs rounding in summed frame times.
    /// </summary>
    public override bool Advance(ScenarioContext context) =>
        Frames is { } frames ? FramesRun + 1 >= frames : SecondsRun + context.FrameSeconds >= Seconds!.Value - 1e-9;

    public override string Describe() => Frames is { } frames ? $"wait {frames} frames" : $"wait {Seconds} s";
}
