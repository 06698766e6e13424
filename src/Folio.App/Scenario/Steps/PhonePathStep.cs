namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;
using Folio.Vision;

/// <summary><c>{"do": "phone-path", "seconds": 3, "through": [{"page": "skyline", "distance": 0.4, "tilt": 10},
/// {"page": "recipe"}]}</c>: moves the virtual phone from where it is through a pose over each page in
/// turn (see <see cref="PhonePathPose"/>), in <c>seconds</c> of frame time; the step lasts as long as the
/// path.</summary>
public sealed class PhonePathStep : PhoneStep
{
    public required double Seconds { get; init; }

    public required IReadOnlyList<PhonePathPose> Through { get; init; }

    protected override void Check()
    {
        if (Seconds <= 0) throw Invalid("seconds", "must be more than 0");
        if (Through is null || Through.Count == 0 || Through.Any(p => p is null))
            throw Invalid("through", "must be a list of one or more poses");
    }

    protected override void Move(ScenarioContext context, VirtualPhone phone)
    {
        var desk = phone.cameraSource?.Desk ?? context.World.Find<CameraSource>()?.Desk
            ?? throw context.Fail("the phone has no desk to move over");
        var poses = new List<PhonePose>();
        foreach (var pose in Through)
        {
            if (!desk.Layout.Contains(pose.Page)) throw context.Fail($"page '{pose.Page}' is not on the desk");
            poses.Add(desk.PoseLookingAt(pose.Page, (float)pose.Distance, (float)pose.Tilt, (float)pose.Yaw));
        }
        phone.MoveAlong(poses, (float)Seconds);
    }

    protected override bool IsDone(ScenarioContext context) =>
        SecondsRun + context.FrameSeconds >= (float)Seconds - 1e-9;

    public override string Describe() => $"phone path through {string.Join(", ", Through.Select(t => $"'{t.Page}'"))}";
}
