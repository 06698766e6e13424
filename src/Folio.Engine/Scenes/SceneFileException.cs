namespace Folio.Engine.Scenes;

/// <summary>A scene or bundle file that cannot be read; the message names the file, the object and the
/// setting.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string? objectPath, string? setting, string problem)
        : base(Describe(file, objectPath, setting, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Setting = setting;
        Problem = problem;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Setting { get; }
    public string Problem { get; }

    private static string Describe(string file, string? objectPath, string? setting, string problem)
    {
        var where = file;
        if (objectPath is not null) where += $": object '{objectPath}'";
        if (setting is not null) where += $": setting '{setting}'";
        return $"{where}: {problem}";
    }
}
