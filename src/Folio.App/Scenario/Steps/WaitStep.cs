/*
 * Holds the scenario for a number of frames or a span of frame time; "frames" wins when both are
 * given.
 */
namespace Folio.App.Scenario.Steps;

/// <summary><c>{"do": "wait", "seconds": 0.5}</c> or <c>{"do": "wait", "frames": 3}</c>: lets frames run.</summary>
[ScenarioStep("wait")]
public sealed class WaitStep : ScenarioStep
{
    private readonly double _seconds;
    private readonly int _frames;

    public WaitStep(StepArgs args) : base(args)
    {
        if (args.Has("frames")) _frames = (int)args.Real("frames");
        else _seconds = args.Real("seconds");
        if (_frames < 0 || _seconds < 0) throw args.Error(args.Has("frames") ? "frames" : "seconds", "cannot be negative");
    }

    /// <summary>
    /// With 3 frames the third call ends the step, as FramesRun is then 2. The 1e-9 absorbs
    /// rounding in summed frame times.
    /// </summary>
    public override bool Advance(ScenarioContext context) =>
        _frames > 0 ? FramesRun + 1 >= _frames : SecondsRun + context.FrameSeconds >= _seconds - 1e-9;

    public override string Describe() => _frames > 0 ? $"wait {_frames} frames" : $"wait {_seconds} s";
}
