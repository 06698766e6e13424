namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary><c>{"do": "wait-tracked", "page": "skyline", "frames": 300}</c>: lets frames run, waiting between
/// them for the AR engine's background work, until an image target tracks the page (with
/// <c>"lost": true</c>, until no image target tracks it); fails after <c>frames</c> frames (default 300).</summary>
[ScenarioStep("wait-tracked")]
public sealed class WaitTrackedStep : ScenarioStep
{
    private static readonly TimeSpan WorkLimit = TimeSpan.FromSeconds(20);
    private readonly string _page;
    private readonly bool _lost;
    private readonly int _frames;

    public WaitTrackedStep(StepArgs args) : base(args)
    {
        _page = args.Text("page");
        _lost = args.Has("lost") && args.Json.GetProperty("lost").ValueKind == System.Text.Json.JsonValueKind.True;
        args.Text("lost", ""); // read above as a flag; this marks it read
        _frames = (int)args.Real("frames", 300);
        if (_frames < 1) throw args.Error("frames", "must be at least 1");
    }

    public override bool Advance(ScenarioContext context)
    {
        var world = context.World;
        if (!ArWork.WhenIdle(world).Wait(WorkLimit)) throw context.Fail($"the AR engine did not keep up within {WorkLimit.TotalSeconds:0} s");
        bool tracked = world.FindAll<ImageTarget>().Any(t => t.Target is { } h && h.Id == _page && h.Status == TargetStatus.Tracked);
        if (tracked != _lost) return true;
        if (FramesRun + 1 >= _frames) throw context.Fail($"page '{_page}' was {(_lost ? "still" : "not")} tracked after {_frames} frames");
        return false;
    }

    public override string Describe() => _lost ? $"wait until '{_page}' is lost" : $"wait until '{_page}' is tracked";
}
