namespace Folio.App.Scenario.Steps;

using Folio.Platform.Device;

/// <summary><c>{"do": "permission", "name": "android.permission.WRITE_EXTERNAL_STORAGE", "answer": "grant"}</c>
/// (or "deny"): answers a runtime permission as the user would, without its dialog; a dialog already
/// asking for it closes. Later requests in the run find the answer.</summary>
public sealed class PermissionStep : ScenarioStep
{
    private bool _grant;

    public required string Name { get; init; }

    public required string Answer { get; init; }

    protected override void Check() => _grant = Answer switch
    {
        "grant" => true,
        "deny" => false,
        _ => throw Invalid("answer", $"must be \"grant\" or \"deny\", not '{Answer}'"),
    };

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) Permissions.Of(context.World).Answer(Name, _grant);
        return FramesRun >= 1;
    }

    public override string Describe() => $"permission {Name} {(_grant ? "grant" : "deny")}";
}
