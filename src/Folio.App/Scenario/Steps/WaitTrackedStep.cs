namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary><c>{"do": "wait-tracked", "page": "skyline", "frames": 300}</c>: lets frames run, waiting between
/// them for the AR engine's background work, until an image target tracks the page (with
/// <c>"lost": true</c>, until no image target tracks it); fails after <c>frames</c> frames (default 300).</summary>
public sealed class WaitTrackedStep : ScenarioStep
{
    private static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(20);

    public required string Page { get; init; }

    public bool Lost { get; init; }

    public int Frames { get; init; } = 300;

    protected override void Check()
    {
        if (Frames < 1) throw Invalid("frames", "must be at least 1");
    }

    public override bool Advance(ScenarioContext context)
    {
        var world = context.World;
        if (!ArWork.WhenIdle(world).Wait(WorkLimit))
            throw context.Fail($"the AR engine did not keep up within {WorkLimit.TotalSeconds:0} s");
        bool tracked = world.FindAll<ImageTarget>().Any(t => t.Target is { } h && h.Id == Page && h.Status == TargetStatus.Tracked);
        if (tracked != Lost) return true;
        if (FramesRun + 1 >= Frames)
            throw context.Fail($"page '{Page}' was {(Lost ? "still" : "not")} tracked after {Frames} frames");
        return false;
    }

    public override string Describe() => Lost ? $"wait until '{Page}' is lost" : $"wait until '{Page}' is tracked";
}
