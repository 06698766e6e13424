namespace Folio.App.Scenario;

/// <summary>
/// One timed step of a scenario. The runner calls <see cref="Advance"/> once per frame, before the world
/// runs that frame, from the frame the step begins in until it answers true: true means this frame is
/// the step's last. Every step lasts at least one frame. A step that cannot go on calls
/// <see cref="ScenarioContext.Fail"/>, which ends the scenario with the step named.
/// </summary>
/// <remarks>
/// A kind of step is a class derived from this one, marked <see cref="ScenarioStepAttribute"/> with the
/// "do" name it answers to, with a public constructor taking <see cref="StepArgs"/> (which reads and checks
/// the step's other JSON fields). <see cref="ScenarioSteps"/> finds the kinds of this program by that mark.
/// </remarks>
public abstract class ScenarioStep
{
    protected ScenarioStep(StepArgs args) => Args = args;

    public StepArgs Args { get; }

    /// <summary>Frames this step has run so far (0 on the first call).</summary>
    public int FramesRun { get; internal set; }

    /// <summary>Frame time this step has run so far (0 on the first call).</summary>
    public double SecondsRun { get; internal set; }

    public abstract bool Advance(ScenarioContext context);

    /// <summary>The step as the failure message names it.</summary>
    public virtual string Describe() => Args.Kind;
}

/// <summary>Marks a kind of scenario step with the "do" name scenario files use for it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ScenarioStepAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
