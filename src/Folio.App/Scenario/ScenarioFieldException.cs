namespace Folio.App.Scenario;

using System.Text.Json;

/// <summary>A rule between a step's fields that the file breaks, found once the step is read; the field
/// is added to the JSON path of the error.</summary>
public sealed class ScenarioFieldException(string field, string problem) : JsonException(problem)
{
    public string Field { get; } = field;
}
