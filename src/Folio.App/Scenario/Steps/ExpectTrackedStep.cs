namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary>
/// <c>{"do": "expect-tracked", "page": "gallery-tour", "within": 30}</c>: waits until an image target of the
/// scene follows the page with the status (tracked, normal) and has applied a measurement since the step
/// began (so the content under it sits where the page is now), at most "within" seconds of frame time
/// (default 10), else the scenario fails with the status it saw. With <c>"content": true</c> it also waits
/// until something placed under the target's object is active (content on the page, ready to be drawn).
/// With <c>"near": 8</c> it also waits until the page's measured corners lie within that many pixels of
/// where the simulated desk truly shows them from the phone's pose now: after a move, the content sits on
/// the page as it lies after the move, not as the tracker last saw it (desk cameras only).
/// Tracking runs on worker threads in wall time: give it room.
/// </summary>
public sealed class ExpectTrackedStep : ScenarioStep
{
    private readonly Dictionary<ImageTarget, int> _measuredAtStart = new();

    public required string Page { get; init; }

    public double Within { get; init; } = 10;

    public bool Content { get; init; }

    public double Near { get; init; } = double.PositiveInfinity;

    protected override void Check()
    {
        if (Within < 0) throw Invalid("within", "cannot be negative");
        if (!(Near > 0)) throw Invalid("near", "must be more than 0 pixels");
    }

    public override bool Advance(ScenarioContext context)
    {
        var targets = context.World.FindAll<ImageTarget>();
        var followed = targets.Select(t => t.Target?.Id).OfType<string>().ToList();
        string seen = "no image target follows it" + (followed.Count > 0 ? " (followed: " +
            $"{string.Join(", ", followed)})" : "");
        foreach (var target in targets)
        {
            if (FramesRun == 0) _measuredAtStart[target] = target.MeasurementsApplied;
            if (target.Target?.Id != Page) continue;
            seen = target.Target.ToString();
            bool placed = !Content || target.Transform.Children.Any(c => c.SceneObject.ActiveInHierarchy);
            double error = Near < double.PositiveInfinity ? CornerError(context, target.Target) : 0;
            if (target.CurrentStatus == (TargetStatus.Tracked, StatusInfo.Normal) && placed && error <= Near
                && target.MeasurementsApplied > _measuredAtStart.GetValueOrDefault(target, int.MaxValue))
                return true;
            if (!placed) seen += ", nothing placed under it is active";
            if (error > Near) seen += $", its corners {error:0.0} px from where the page is";
        }
        if (SecondsRun >= Within) throw context.Fail($"page '{Page}' is not tracked after {Within} s: {seen}");
        return false;
    }

    /// <summary>The farthest of the page's measured corners from its true corners in the desk picture.</summary>
    private static double CornerError(ScenarioContext context, TrackedTarget page)
    {
        var desk = context.World.Find<CameraSource>()?.Desk
            ?? throw context.Fail("\"near\" needs the simulated desk as the camera");
        var phone = context.World.Find<VirtualPhone>() ?? throw context.Fail("\"near\" needs the virtual phone");
        var truth = desk.ProjectPageCorners(page.Id, phone.Pose);
        if (truth is null || page.Corners is not { Length: 4 } measured) return double.PositiveInfinity;
        double error = 0;
        for (int i = 0; i < 4; i++) error = Math.Max(error, System.Numerics.Vector2.Distance(truth[i], measured[i]));
        return error;
    }

    public override string Describe() => $"expect-tracked {Page}";
}
