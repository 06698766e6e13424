/*
 * Turns a scenario's JSON text into a ScenarioFile that ScenarioRunner can play. Load parses the
 * text, takes the steps from either top-level form, reads the optional start fields, then has
 * ScenarioSteps.Create build each step. Steps are built before Load returns, so a misspelt field
 * in a late step is reported before the first frame runs. The faults it reports are
 * ScenarioFileExceptions, which ScenarioRunner.Run turns into exit code 2.
 */
namespace Folio.App.Scenario;

using System.Text.Json;

/// <summary>
/// A scenario: a JSON list of timed steps, or an object with the steps and where to start:
/// <code>
/// { "scene": 0,                        // build index of the first scene (default 0)
///   "sceneFile": "fixtures/x.json",    // or a scene file (relative to the scenario), loaded under "scene"
///   "window": [540, 960],              // window (or headless screen) size
///   "steps": [ {"do": "wait", "seconds": 1}, {"do": "tap", "object": "Cube"}, ... ] }
/// </code>
/// Each step names its kind in "do" (see <see cref="ScenarioSteps"/>). Every fault names the step and field.
/// </summary>
public sealed class ScenarioFile
{
    public required string Path { get; init; }
    public int Scene { get; init; }
    public string? SceneFile { get; init; }
    public int Width { get; init; } = Host.AppHost.DefaultWidth;
    public int Height { get; init; } = Host.AppHost.DefaultHeight;
    public required IReadOnlyList<ScenarioStep> Steps { get; init; }

    public static ScenarioFile Load(string path)
    {
        if (!File.Exists(path)) throw new ScenarioFileException($"there is no scenario file '{path}'");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ScenarioFileException($"not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var top = doc.RootElement;
            JsonElement steps;
            int scene = 0, width = Host.AppHost.DefaultWidth, height = Host.AppHost.DefaultHeight;
            string? sceneFile = null;
            // A bare list leaves the scene, scene file and size at their defaults; the object form
            // may override them in the loop below.
            if (top.ValueKind == JsonValueKind.Array) steps = top;
            else if (top.ValueKind == JsonValueKind.Object && top.TryGetProperty("steps", out steps) && steps.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in top.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "steps": break;
                        case "scene":
                            if (!p.Value.TryGetInt32(out scene)) throw new ScenarioFileException("\"scene\" must be a build index");
                            break;
                        case "sceneFile":
                            var rel = p.Value.GetString() ?? throw new ScenarioFileException("\"sceneFile\" must be a file name");
                            // Resolved against the scenario file's own folder, not the working
                            // directory: "fixtures/x.json" in /a/s.json gives /a/fixtures/x.json.
                            // An absolute name is kept, since Path.Combine drops the folder before
                            // it. Whether the file exists is checked later, by ScenarioRunner.Run.
                            sceneFile = System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!, rel));
                            break;
                        case "window":
                            // The order matters: GetArrayLength and the indexer throw on anything
                            // but an array, so the kind is tested first. The out arguments write
                            // straight into width and height.
                            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2 || !p.Value[0].TryGetInt32(out width) || !p.Value[1].TryGetInt32(out height) || width <= 0 || height <= 0)
                                throw new ScenarioFileException("\"window\" must be [width, height] in whole pixels");
                            break;
                        default: throw new ScenarioFileException($"\"{p.Name}\" is not a scenario field (steps, scene, sceneFile, window)");
                    }
                }
            }
            else throw new ScenarioFileException("expected a list of steps, or an object with a \"steps\" list");

            var list = new List<ScenarioStep>();
            int n = 0;
            foreach (var s in steps.EnumerateArray())
            {
                // Counted before the checks, so messages number steps from 1.
                n++;
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("do", out var kind) || kind.ValueKind != JsonValueKind.String)
                    throw new ScenarioFileException($"step {n}: a step is an object naming its kind in \"do\"");
                // Clone detaches the element from the document, which is disposed when this block
                // ends, while the step keeps its StepArgs and with it the JSON.
                list.Add(ScenarioSteps.Create(new StepArgs(s.Clone(), n, kind.GetString()!)));
            }
            return new ScenarioFile { Path = path, Scene = scene, SceneFile = sceneFile, Width = width, Height = height, Steps = list };
        }
    }
}
