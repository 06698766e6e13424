namespace Folio.Engine.Scenes;

/// <summary>
/// Implemented by plain data classes inside settings whose stored form can load without failing the file
/// and still be wrong for its author (a date text that does not parse, which the program takes as a
/// fallback value). The bundle check reports <see cref="SettingProblem"/> as a fault naming the asset,
/// the object, the component and the setting; loading itself goes on.
/// </summary>
public interface ISettingProblem
{
    /// <summary>What is wrong with the loaded value, or none when it is as its author meant.</summary>
    string? SettingProblem { get; }
}
