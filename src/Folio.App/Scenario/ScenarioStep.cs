namespace Folio.App.Scenario;

using System.Text.Json.Serialization;
using Folio.App.Scenario.Steps;

/// <summary>
/// One timed step of a scenario. The runner calls <see cref="Advance"/> once per frame, before the world
/// runs that frame, from the frame the step begins in until it answers true: true means this frame is
/// the step's last. Every step lasts at least one frame. A step that cannot go on calls
/// <see cref="ScenarioContext.Fail"/>, which ends the scenario with the step named.
/// </summary>
/// <remarks>
/// A kind of step is a class derived from this one, listed below with the "do" name files use for it. Its
/// public init properties are its fields (camel case in the file); <see cref="Check"/> holds the rules
/// between them. The list is the whole registry: a file can name no other type.
/// </remarks>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "do")]
[JsonDerivedType(typeof(AttitudeStep), "attitude")]
[JsonDerivedType(typeof(ClockStep), "clock")]
[JsonDerivedType(typeof(DragStep), "drag")]
[JsonDerivedType(typeof(ExpectGoneStep), "expect-gone")]
[JsonDerivedType(typeof(ExpectLabelStep), "expect-label")]
[JsonDerivedType(typeof(ExpectLogStep), "expect-log")]
[JsonDerivedType(typeof(ExpectTrackedStep), "expect-tracked")]
[JsonDerivedType(typeof(KeyStep), "key")]
[JsonDerivedType(typeof(OrientationStep), "orientation")]
[JsonDerivedType(typeof(PermissionStep), "permission")]
[JsonDerivedType(typeof(PhoneAwayStep), "phone-away")]
[JsonDerivedType(typeof(PhonePathStep), "phone-path")]
[JsonDerivedType(typeof(PhoneToPageStep), "phone-to-page")]
[JsonDerivedType(typeof(QuitStep), "quit")]
[JsonDerivedType(typeof(SceneStep), "scene")]
[JsonDerivedType(typeof(ScreenshotStep), "screenshot")]
[JsonDerivedType(typeof(TapStep), "tap")]
[JsonDerivedType(typeof(VideoPositionStep), "video-position")]
[JsonDerivedType(typeof(WaitStep), "wait")]
[JsonDerivedType(typeof(WaitTrackedStep), "wait-tracked")]
[JsonDerivedType(typeof(WindowStep), "window")]
public abstract class ScenarioStep : IJsonOnDeserialized
{
    /// <summary>The step's place in the scenario, from 1.</summary>
    [JsonIgnore]
    public int Number { get; internal set; }

    /// <summary>The "do" name of the step's kind.</summary>
    [JsonIgnore]
    public string Kind => ScenarioSteps.NameOf(GetType());

    /// <summary>Frames this step has run so far (0 on the first call).</summary>
    [JsonIgnore]
    public int FramesRun { get; internal set; }

    /// <summary>Frame time this step has run so far (0 on the first call).</summary>
    [JsonIgnore]
    public double SecondsRun { get; internal set; }

    public abstract bool Advance(ScenarioContext context);

    /// <summary>The step as the failure message names it.</summary>
    public virtual string Describe() => Kind;

    /// <summary>Runs before the serializer's own check for required fields, so a required field that is
    /// missing is named here, and <see cref="Check"/> sees every required field set. (A required value
    /// field that is missing is named by the serializer afterwards.)</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        foreach (var field in ScenarioJson.Options.GetTypeInfo(GetType()).Properties)
            if (field.IsRequired && field.Get?.Invoke(this) is null) throw Invalid(field.Name, "is missing");
        Check();
    }

    /// <summary>Checks the rules between the fields once they are read, and works out what follows from
    /// them; a broken rule throws <see cref="Invalid"/>.</summary>
    protected virtual void Check()
    {
    }

    protected static ScenarioFieldException Invalid(string field, string problem) => new(field, problem);
}
