namespace Folio.App.Scenario.Steps;

using Folio.Engine.Input;

/// <summary><c>{"do": "key", "key": "Right", "action": "tap"}</c>: "press" holds the key, "release" lets it go,
/// "tap" (the default) presses it in one frame and releases it in the next. Keys are the engine's names
/// (A..Z, Digit0..Digit9, Space, Enter, Back, Left, Right, Up, Down, F1..F12, ...).</summary>
public sealed class KeyStep : ScenarioStep
{
    public required Key Key { get; init; }

    public string Action { get; init; } = "tap";

    protected override void Check()
    {
        if (Action is not ("tap" or "press" or "release"))
            throw Invalid("action", "must be \"tap\", \"press\" or \"release\"");
    }

    public override bool Advance(ScenarioContext context)
    {
        var input = context.World.Input;
        switch (Action)
        {
            case "press": input.PressKey(Key); return true;
            case "release": input.ReleaseKey(Key); return true;
        }
        if (FramesRun == 0) { input.PressKey(Key); return false; }
        input.ReleaseKey(Key);
        return true;
    }

    public override string Describe() => $"key {Action} {Key}";
}
