namespace Folio.Components.Content;

using Folio.Engine.Animation;
using Folio.Engine.Audio;
using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// A pressable 3D button on page content. A press sets the trigger "Press" on the button's own animation
/// controller, plays its own sound, hands <see cref="stringVariable"/> to the target when it is not empty,
/// and queues a call of the chosen operation (<see cref="buttonFunction"/>) on the target's
/// <see cref="ButtonFunctionsQARN"/> with a delay of zero: the call runs in the frame's pass over delayed
/// calls, not inside the press. Main thread only.
/// </summary>
/// <remarks>A missing animation controller, sound source or target component is an error in the log that
/// ends the press at that step; nothing is called on the target then. A <see cref="stringVariable"/> given
/// as null by a file counts as empty, with an error said once (the bundle check refuses such a file).</remarks>
public sealed class ButtonControlQARN : Component
{
    /// <summary>The operations a button can ask of its target; the value is the position in <see cref="functionNames"/>.</summary>
    public enum ButtonFunctions
    {
        Enlarge = 0,
        PressToPlay = 1,
        SpawnContentBundle = 2,
    }

    /// <summary>The trigger set on the button's own animation controller by a press.</summary>
    public const string PressTrigger = "Press";

    /// <summary>The element whose <see cref="ButtonFunctionsQARN"/> receives the call.</summary>
    public SceneObject? target;

    /// <summary>Which operation a press asks for.</summary>
    public ButtonFunctions buttonFunction = ButtonFunctions.Enlarge;

    /// <summary>Text handed to the target before the call, when not empty.</summary>
    public string stringVariable = "";

    private readonly string[] functionNames = ["Enlarge", "PressToPlay", "SpawnContentBundle"];

    private string? targetFunction;

    private bool _reportedNullText;

    /// <summary>The operation name chosen before the first frame.</summary>
    public string? TargetFunction => targetFunction;

    protected override void OnStart()
    {
        var index = (int)buttonFunction;
        targetFunction = index >= 0 && index < functionNames.Length ? functionNames[index] : null;
        if (targetFunction is null) Log.Error($"{this}: buttonFunction {buttonFunction} names no operation");
    }

    protected override void OnPointerDown()
    {
        var animation = GetComponent<AnimationController>();
        if (animation is null) { Log.Error($"{this}: no AnimationController on {SceneObject} to play the press"); return; }
        animation.SetTrigger(PressTrigger);
        var sound = GetComponent<AudioSource>();
        if (sound is null) { Log.Error($"{this}: no AudioSource on {SceneObject} to sound the press"); return; }
        sound.Play();
        if (target.IsGone() || string.IsNullOrEmpty(targetFunction)) return;
        var functions = target!.GetComponent<ButtonFunctionsQARN>();
        if (functions is null) { Log.Error($"{this}: target {target} has no ButtonFunctionsQARN to {targetFunction}"); return; }
        if (stringVariable is null && !_reportedNullText)
        {
            // a file's null: said once, and the press goes on as with no text
            Log.Error($"{this}: stringVariable is null (a text is expected, \"\" for none); nothing is handed to {target}");
            _reportedNullText = true;
        }
        if (!string.IsNullOrEmpty(stringVariable)) functions.stringVariable = stringVariable;
        functions.CallLater(targetFunction, 0);
    }
}
