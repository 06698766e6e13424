namespace Folio.App.Scenario.Steps;

using Folio.Engine.Input;

/// <summary><c>{"do": "key", "key": "Right", "action": "tap"}</c>: "press" holds the key, "release" lets it go,
/// "tap" (the default) presses it in one frame and releases it in the next. Keys are the engine's names
/// (A..Z, Digit0..Digit9, Space, Enter, Back, Left, Right, Up, Down, F1..F12, ...).</summary>
[ScenarioStep("key")]
public sealed class KeyStep : ScenarioStep
{
    private readonly Key _key;
    private readonly string _action;

    public KeyStep(StepArgs args) : base(args)
    {
        var name = args.Text("key");
        if (!Enum.TryParse(name, ignoreCase: true, out _key) || _key == Key.None)
            throw args.Error("key", $"names no key: '{name}'");
        _action = args.Text("action", "tap");
        if (_action is not ("tap" or "press" or "release")) throw args.Error("action", "must be \"tap\", \"press\" or \"release\"");
    }

    public override bool Advance(ScenarioContext context)
    {
        var input = context.World.Input;
        switch (_action)
        {
            case "press": input.PressKey(_key); return true;
            case "release": input.ReleaseKey(_key); return true;
        }
        if (FramesRun == 0) { input.PressKey(_key); return false; }
        input.ReleaseKey(_key);
        return true;
    }

    public override string Describe() => $"key {_action} {_key}";
}
