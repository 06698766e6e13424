namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary>
/// <c>{"do": "expect-tracked", "page": "gallery-tour", "within": 30}</c>: waits until an image target of the
/// scene follows the page with the status (tracked, normal) and has applied a measurement since the step
/// began (so the content under it sits where the page is now), at most "within" seconds of frame time
/// (default 10), else the scenario fails with the status it saw. With <c>"content": true</c> it also waits
/// until something placed under the target's object is active (content on the page, ready to be drawn).
/// Tracking runs on worker threads in wall time: give it room.
/// </summary>
[ScenarioStep("expect-tracked")]
public sealed class ExpectTrackedStep : ScenarioStep
{
    private readonly string _page;
    private readonly double _within;
    private readonly bool _content;
    private readonly Dictionary<ImageTarget, int> _measuredAtStart = new();

    public ExpectTrackedStep(StepArgs args) : base(args)
    {
        _page = args.Text("page");
        _within = args.Real("within", 10);
        if (args.Has("content"))
        {
            var flag = args.Json.GetProperty("content");
            if (flag.ValueKind is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False))
                throw args.Error("content", "must be true or false");
            _content = flag.GetBoolean();
        }
        args.Text("content", ""); // marks the field as read; its value was taken above
        if (_within < 0) throw args.Error("within", "cannot be negative");
    }

    public override bool Advance(ScenarioContext context)
    {
        var targets = context.World.FindAll<ImageTarget>();
        var followed = targets.Select(t => t.Target?.Id).OfType<string>().ToList();
        string seen = "no image target follows it" + (followed.Count > 0 ? $" (followed: {string.Join(", ", followed)})" : "");
        foreach (var target in targets)
        {
            if (FramesRun == 0) _measuredAtStart[target] = target.MeasurementsApplied;
            if (target.Target?.Id != _page) continue;
            seen = target.Target.ToString();
            bool placed = !_content || target.Transform.Children.Any(c => c.SceneObject.ActiveInHierarchy);
            if (target.CurrentStatus == (TargetStatus.Tracked, StatusInfo.Normal) && placed
                && target.MeasurementsApplied > _measuredAtStart.GetValueOrDefault(target, int.MaxValue))
                return true;
            if (!placed) seen += ", nothing placed under it is active";
        }
        if (SecondsRun >= _within) throw context.Fail($"page '{_page}' is not tracked after {_within} s: {seen}");
        return false;
    }

    public override string Describe() => $"expect-tracked {_page}";
}
