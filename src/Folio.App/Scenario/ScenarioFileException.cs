namespace Folio.App.Scenario;

/// <summary>A scenario file that cannot be read; the message names the step, the line and the JSON path
/// of the field at fault.</summary>
public sealed class ScenarioFileException(string message) : Exception(message);
