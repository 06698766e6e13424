namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary><c>{"do": "phone-away"}</c>: holds the virtual phone over bare desk, away from every page.</summary>
public sealed class PhoneAwayStep : PhoneStep
{
    protected override void Move(ScenarioContext context, VirtualPhone phone) => phone.MoveAway();

    public override string Describe() => "phone away";
}
