namespace Folio.App.Scenario.Steps;

using System.Text.Json;
using Folio.Platform.AR;
using Folio.Vision;

/// <summary><c>{"do": "phone-path", "seconds": 3, "through": [{"page": "skyline", "distance": 0.4, "tilt": 10},
/// {"page": "recipe"}]}</c>: moves the virtual phone from where it is through a pose over each page in
/// turn (each read as <c>phone-to-page</c> reads it), in <c>seconds</c> of frame time; the step lasts as
/// long as the path.</summary>
[ScenarioStep("phone-path")]
public sealed class PhonePathStep : PhoneStep
{
    private readonly float _seconds;
    private readonly List<(string Page, float Distance, float Tilt, float Yaw)> _through = new();

    public PhonePathStep(StepArgs args) : base(args)
    {
        _seconds = (float)args.Real("seconds");
        if (_seconds <= 0) throw args.Error("seconds", "must be more than 0");
        if (!args.Json.TryGetProperty("through", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw args.Error("through", "must be a list of one or more poses");
        foreach (var pose in list.EnumerateArray())
        {
            if (pose.ValueKind != JsonValueKind.Object || !pose.TryGetProperty("page", out var page) || page.ValueKind != JsonValueKind.String)
                throw args.Error("through", "needs a \"page\" in every pose");
            _through.Add((page.GetString()!, Number(pose, "distance", 0.35f), Number(pose, "tilt", 0), Number(pose, "yaw", 0)));
        }
        args.Text("through", ""); // read above as a list; this marks it read
    }

    protected override void Move(ScenarioContext context, VirtualPhone phone)
    {
        var desk = phone.cameraSource?.Desk ?? context.World.Find<CameraSource>()?.Desk ?? throw context.Fail("the phone has no desk to move over");
        var poses = new List<PhonePose>();
        foreach (var (page, distance, tilt, yaw) in _through)
        {
            if (!desk.Layout.Contains(page)) throw context.Fail($"page '{page}' is not on the desk");
            poses.Add(desk.PoseLookingAt(page, distance, tilt, yaw));
        }
        phone.MoveAlong(poses, _seconds);
    }

    protected override bool IsDone(ScenarioContext context) => SecondsRun + context.FrameSeconds >= _seconds - 1e-9;

    public override string Describe() => $"phone path through {string.Join(", ", _through.Select(t => $"'{t.Page}'"))}";

    private static float Number(JsonElement pose, string name, float fallback) =>
        pose.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;
}
