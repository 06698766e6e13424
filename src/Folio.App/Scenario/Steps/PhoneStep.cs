namespace Folio.App.Scenario.Steps;

using Folio.Platform.AR;

/// <summary>
/// <c>{"do": "phone", "page": "gallery-tour", "distance": 0.3, "tilt": 0, "yaw": 0}</c> puts the virtual
/// phone over a page of the simulated desk, looking at it from "distance" metres (default 0.3), tilted and
/// turned by the given degrees; <c>{"do": "phone", "page": ""}</c> moves it away from every page. The step
/// lasts one frame; the scene needs a virtual phone.
/// </summary>
[ScenarioStep("phone")]
public sealed class PhoneStep : ScenarioStep
{
    private readonly string _page;
    private readonly float _distance, _tilt, _yaw;

    public PhoneStep(StepArgs args) : base(args)
    {
        _page = args.Text("page");
        _distance = (float)args.Real("distance", 0.3);
        _tilt = (float)args.Real("tilt", 0);
        _yaw = (float)args.Real("yaw", 0);
        if (_distance <= 0) throw args.Error("distance", "must be more than 0");
    }

    public override bool Advance(ScenarioContext context)
    {
        var phone = context.World.Find<VirtualPhone>() ?? throw context.Fail("the scene has no virtual phone");
        if (_page.Length == 0) phone.MoveAway();
        else if (!phone.MoveToPage(_page, _distance, _tilt, _yaw)) throw context.Fail($"page '{_page}' is not on the desk");
        return true;
    }

    public override string Describe() => _page.Length == 0 ? "phone away from the pages" : $"phone over page {_page}";
}
