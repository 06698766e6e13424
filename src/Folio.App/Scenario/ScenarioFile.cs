namespace Folio.App.Scenario;

using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// A scenario: a JSON list of timed steps, or an object with the steps and where to start:
/// <code>
/// { "scene": 0,                        // build index of the first scene (default 0)
///   "sceneFile": "fixtures/x.json",    // or a scene file (relative to the scenario), loaded under "scene"
///   "window": [540, 960],              // window (or headless screen) size
///   "realtime": true,                  // hold frames to the wall clock (for work that runs in wall time,
///                                      // such as recognition queries and tracking), default false
///   "steps": [ {"do": "wait", "seconds": 1}, {"do": "tap", "object": "Cube"}, ... ] }
/// </code>
/// Each step names its kind in "do" (see <see cref="ScenarioStep"/>); read by <see cref="ScenarioJson"/>.
/// </summary>
public sealed class ScenarioFile : IJsonOnDeserialized
{
    [JsonIgnore]
    public string Path { get; private set; } = "";

    public int Scene { get; init; }

    /// <summary>The scene file as written, relative to the scenario; see <see cref="SceneFilePath"/>.</summary>
    public string? SceneFile { get; init; }

    public PixelSize Window { get; init; } = new(Host.AppHost.DefaultWidth, Host.AppHost.DefaultHeight);

    public bool Realtime { get; init; }

    public required IReadOnlyList<ScenarioStep> Steps { get; init; }

    [JsonIgnore]
    public string? SceneFilePath => SceneFile is null ? null
        : System.IO.Path.GetFullPath(SceneFile, System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);

    /// <summary>Reads a scenario file; every fault throws <see cref="ScenarioFileException"/> naming the
    /// step, the line and the JSON path.</summary>
    public static ScenarioFile Load(string path)
    {
        if (!File.Exists(path)) throw new ScenarioFileException($"there is no scenario file '{path}'");
        var json = Encoding.UTF8.GetBytes(File.ReadAllText(path));
        ScenarioFile file;
        try
        {
            file = FirstToken(json) switch
            {
                JsonTokenType.StartArray => new ScenarioFile
                {
                    Steps = JsonSerializer.Deserialize<List<ScenarioStep>>(json, ScenarioJson.Options)!,
                },
                JsonTokenType.StartObject => JsonSerializer.Deserialize<ScenarioFile>(json, ScenarioJson.Options)!,
                _ => throw new ScenarioFileException("expected a list of steps, or an object with a \"steps\" list"),
            };
            file.OnDeserialized();
        }
        catch (JsonException e)
        {
            throw new ScenarioFileException(ScenarioJson.Explain(e));
        }
        file.Path = path;
        for (int i = 0; i < file.Steps.Count; i++) file.Steps[i].Number = i + 1;
        return file;
    }

    /// <summary>Runs before the serializer's check for required fields, so it names a missing list itself;
    /// a null in the list is no step.</summary>
    public void OnDeserialized()
    {
        if (Steps is null) throw new ScenarioFieldException("steps", "is missing");
        if (Steps.Any(s => s is null)) throw new ScenarioFieldException("steps", "holds a null where a step should be");
    }

    private static JsonTokenType FirstToken(byte[] json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        return reader.Read() ? reader.TokenType : JsonTokenType.None;
    }
}
