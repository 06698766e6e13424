/*
 * Sets the screen orientation from a name or number checked when the step is built, asking the
 * context once.
 */
namespace Folio.App.Scenario.Steps;

using Folio.Engine.Input;

/// <summary><c>{"do": "orientation", "value": "LandscapeLeft"}</c> (or a number 1 to 4): sets the screen
/// orientation, turning the window when its shape does not fit.</summary>
[ScenarioStep("orientation")]
public sealed class OrientationStep : ScenarioStep
{
    private readonly ScreenOrientation _value;

    public OrientationStep(StepArgs args) : base(args)
    {
        // The cast drops any fraction, so 3.7 becomes the text "3", which Enum.TryParse accepts as
        // readily as a name.
        var text = args.Has("value") && args.Json.GetProperty("value").ValueKind == System.Text.Json.JsonValueKind.Number
            ? ((int)args.Real("value")).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : args.Text("value");
        // TryParse also accepts numbers outside the enum, such as "7", so IsDefined must reject
        // those.
        if (!Enum.TryParse(text, ignoreCase: true, out _value) || !Enum.IsDefined(_value) || _value == ScreenOrientation.Unknown)
            throw args.Error("value", $"names no orientation: '{text}' (Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight)");
    }

    public override bool Advance(ScenarioContext context)
    {
        if (FramesRun == 0) context.Orient(_value);
        // False on the first call, true on the second.
        return FramesRun >= 1;
    }

    public override string Describe() => $"orientation {_value}";
}
