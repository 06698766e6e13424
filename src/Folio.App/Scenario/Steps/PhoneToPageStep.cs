namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary><c>{"do": "phone-to-page", "page": "skyline", "distance": 0.35, "tilt": 20, "yaw": 0}</c>: holds
/// the virtual phone <c>distance</c> metres from the page's centre (default 0.35), looking at it, tilted
/// <c>tilt</c> degrees from straight down (default 0) and turned <c>yaw</c> degrees about the page (default
/// 0).</summary>
public sealed class PhoneToPageStep : PhoneStep
{
    public required string Page { get; init; }

    public double Distance { get; init; } = 0.35;

    public double Tilt { get; init; }

    public double Yaw { get; init; }

    protected override void Check()
    {
        if ((float)Distance <= 0.02f) throw Invalid("distance", "must be more than 0.02 metres");
        if ((float)Tilt is < 0 or >= 85) throw Invalid("tilt", "must be 0 to 85 degrees");
    }

    protected override void Move(ScenarioContext context, VirtualPhone phone)
    {
        if (!phone.MoveToPage(Page, (float)Distance, (float)Tilt, (float)Yaw))
            throw context.Fail($"page '{Page}' is not on the desk");
    }

    public override string Describe() => $"phone to page '{Page}'";
}
