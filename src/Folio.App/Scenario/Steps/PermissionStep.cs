namespace Folio.App.Scenario.Steps;

using Folio.Platform.Device;

/// <summary><c>{"do": "permission", "name": "android.permission.WRITE_EXTERNAL_STORAGE", "answer": "grant"}</c>
/// (or "deny"): answers a runtime permission as the user would, without its dialog; a dialog already
/// asking for it closes. Later requests in the run find the answer.</summary>
[ScenarioStep("permission")]
public sealed class PermissionStep : ScenarioStep
{
    private readonly string _name;
    private readonly bool _grant;

    public PermissionStep(StepArgs args) : base(args)
    {
        _name = args.Text("name");
        var answer = args.Text("answer");
        _grant = answer switch
        {
            "grant" => true,
            "deny" => false,
            _ => throw args.Error("answer", $"must be \"grant\" or \"deny\", not '{answer}'"),
        };
    }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) Permissions.Of(context.World).Answer(_name, _grant);
        return FramesRun >= 1;
    }

    public override string Describe() => $"permission {_name} {(_grant ? "grant" : "deny")}";
}
