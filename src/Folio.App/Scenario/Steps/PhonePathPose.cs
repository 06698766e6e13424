namespace Folio.App.Scenario.Steps;

/// <summary>One pose of a <c>phone-path</c>, read as <c>phone-to-page</c> reads its fields:
/// <c>{"page": "skyline", "distance": 0.4, "tilt": 10, "yaw": 0}</c>.</summary>
public sealed class PhonePathPose
{
    public required string Page { get; init; }

    public double Distance { get; init; } = 0.35;

    public double Tilt { get; init; }

    public double Yaw { get; init; }
}
