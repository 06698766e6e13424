namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary><c>{"do": "phone-away"}</c>: holds the virtual phone over bare desk, away from every page.</summary>
[ScenarioStep("phone-away")]
public sealed class PhoneAwayStep(StepArgs args) : PhoneStep(args)
{
    protected override void Move(ScenarioContext context, VirtualPhone phone) => phone.MoveAway();

    public override string Describe() => "phone away";
}
