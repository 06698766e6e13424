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
/// <remarks>A press needs companions: a collider on the button's object (a press is a pointer on a
/// collider), an animation controller and a sound source there, and a target with a
/// <see cref="ButtonFunctionsQARN"/>. Without one of them a press is ignored, and the first such press
/// warns once, naming what is missing (<c>folio bundle check</c> warns of them before). A
/// <see cref="stringVariable"/> given as null by a file counts as empty, with an error said once (the
/// bundle check refuses such a file).</remarks>
public sealed class ButtonControlQARN : Component, Folio.Engine.Bundles.ICompanionCheck
{
    /// <summary>The operations a button can ask of its target; the value is the position in
    /// <see cref="functionNames"/>.</summary>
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
    private bool _reportedIgnored;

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
        if (MissingForPress() is { } missing)
        {
            if (!_reportedIgnored) Log.Warning($"{this}: the press is ignored: {missing} (said once)");
            _reportedIgnored = true;
            return;
        }
        GetComponent<AnimationController>()!.SetTrigger(PressTrigger);
        GetComponent<AudioSource>()!.Play();
        if (target.IsGone() || string.IsNullOrEmpty(targetFunction)) return;
        var functions = target!.GetComponent<ButtonFunctionsQARN>()!;
        if (stringVariable is null && !_reportedNullText)
        {
            // a file's null: said once, and the press goes on as with no text
            Log.Error($"{this}: stringVariable is null (a text is expected, \"\" for none); nothing is handed to " +
                $"{target}");
            _reportedNullText = true;
        }
        if (!string.IsNullOrEmpty(stringVariable)) functions.stringVariable = stringVariable;
        functions.CallLater(targetFunction, 0);
    }

    /// <summary>The companions a press needs that are missing.</summary>
    public IEnumerable<string> MissingCompanions()
    {
        if (GetComponent<Folio.Engine.Physics.Collider>() is null)
            yield return $"no collider on {SceneObject.Name}, so it cannot be pressed";
        if (GetComponent<AnimationController>() is null)
            yield return $"no AnimationController on {SceneObject.Name} to play the press";
        if (GetComponent<AudioSource>() is null)
            yield return $"no AudioSource on {SceneObject.Name} to sound the press";
        if (target.IsGone()) yield return "no target, so a press asks nothing of any element";
        else if (target!.GetComponent<ButtonFunctionsQARN>() is null)
            yield return $"target {target.Name} has no ButtonFunctionsQARN to call";
    }

    // what stops a press from doing anything at all: a collider-less button is never pressed, and a
    // button without a target still plays its press
    private string? MissingForPress()
    {
        var missing = MissingCompanions().Where(m => !m.StartsWith("no collider",
            StringComparison.Ordinal) && !m.StartsWith("no target", StringComparison.Ordinal)).ToList();
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }
}
