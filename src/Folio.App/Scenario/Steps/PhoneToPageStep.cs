namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary><c>{"do": "phone-to-page", "page": "skyline", "distance": 0.35, "tilt": 20, "yaw": 0}</c>: holds
/// the virtual phone <c>distance</c> metres from the page's centre (default 0.35), looking at it, tilted
/// <c>tilt</c> degrees from straight down (default 0) and turned <c>yaw</c> degrees about the page (default 0).</summary>
[ScenarioStep("phone-to-page")]
public sealed class PhoneToPageStep : PhoneStep
{
    private readonly string _page;
    private readonly float _distance, _tilt, _yaw;

    public PhoneToPageStep(StepArgs args) : base(args)
    {
        _page = args.Text("page");
        _distance = (float)args.Real("distance", 0.35);
        _tilt = (float)args.Real("tilt", 0);
        _yaw = (float)args.Real("yaw", 0);
        if (_distance <= 0.02f) throw args.Error("distance", "must be more than 0.02 metres");
        if (_tilt is < 0 or >= 85) throw args.Error("tilt", "must be 0 to 85 degrees");
    }

    protected override void Move(ScenarioContext context, VirtualPhone phone)
    {
        if (!phone.MoveToPage(_page, _distance, _tilt, _yaw)) throw context.Fail($"page '{_page}' is not on the desk");
    }

    public override string Describe() => $"phone to page '{_page}'";
}
