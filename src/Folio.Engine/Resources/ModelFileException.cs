namespace Folio.Engine.Resources;

/// <summary>A model file that cannot be read: <see cref="Exception.Message"/> is "model 'FILE': PROBLEM";
/// <see cref="Problem"/> is the problem alone, for callers that name the file their own way.</summary>
public sealed class ModelFileException(string file, string problem, Exception? inner = null)
    : Exception($"model '{file}': {problem}", inner)
{
    public string File { get; } = file;

    public string Problem { get; } = problem;
}
