/*
 * Holds the scenario runner to its exit codes and messages: 0 when the steps pass, 1 when a step
 * fails while running, 2 when the scenario text itself is at fault. Play carries most tests: it
 * writes the JSON to a file, runs it headless and hands back the code with the collected error
 * text. Two tests play nothing and instead compare the scenario files and the README in the source
 * tree with what the loader and the list of step kinds say.
 */
namespace Folio.App.Tests.Scenario;

using Folio.App.Scenario;

/// <summary>Scenarios played headless in this process on the app's real demo scene (build index 9).</summary>
public class ScenarioRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each has a folder of its own, made in
    /// the constructor and deleted in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-scenario-" + Guid.NewGuid().ToString("N"));

    public ScenarioRunnerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The folder holding the scenario is also handed to the runner as its third argument; the demo
    /// scene test looks there for a screenshot. The error text is worth passing to an assertion, as
    /// it names the step that failed.
    /// </summary>
    private (int Code, string Error) Play(string json)
    {
        var file = Path.Combine(_folder, "s.json");
        File.WriteAllText(file, json);
        var error = new StringWriter();
        int code = ScenarioRunner.Run(file, headless: true, _folder, error);
        return (code, error.ToString());
    }

    [Fact]
    public void DemoScene_Headless_TapsTheCubeAndTheUiButtonAndSeesTheirLines()
    {
        // The last two steps belong together: without a window the screenshot step must pass,
        // write a log line containing "skipped", and leave no file behind.
        var (code, error) = Play("""
            { "scene": 9, "steps": [ { "do": "wait", "seconds": 0.25 },
              { "do": "drag", "fromUi": "Canvas/Progress", "to": [10, 10], "seconds": 0.1 },
              { "do": "tap", "object": "Cube" },
              { "do": "expect-log", "text": "Tapped the cube", "within": 0.5 },
              { "do": "tap", "ui": "Canvas/Button" },
              { "do": "expect-log", "text": "Button clicked", "within": 0.5 },
              { "do": "screenshot", "name": "skipped.png" },
              { "do": "expect-log", "text": "skipped", "match": "contains" } ] }
            """);
        Assert.True(code == 0, error);
        Assert.False(File.Exists(Path.Combine(_folder, "skipped.png")));
    }

    [Fact]
    public void Expectation_ThatIsNotMet_ExitsNonZeroNamingTheStep()
    {
        // Steps are counted from 1, so the unmet expectation after the wait is step 2. The quit
        // behind it would end the run normally, so exit code 1 also shows that the failure stops
        // the run before that step.
        var (code, error) = Play("""
            { "steps": [ { "do": "wait", "frames": 2 }, { "do": "expect-log", "text": "Never written", "within": 0.2 }, { "do": "quit" } ] }
            """);
        Assert.Equal(1, code);
        Assert.Contains("step 2 (expect-log \"Never written\")", error);
        Assert.Contains("within 0.2 s", error);
    }

    [Fact]
    public void Expectation_IsMetOncePerLine()
    {
        // one click writes one line; the second expectation must not reuse it
        var (code, error) = Play("""
            { "scene": 9, "steps": [ { "do": "tap", "ui": "Canvas/Button" },
              { "do": "expect-log", "text": "Button clicked" },
              { "do": "expect-log", "text": "Button clicked", "within": 0.1 } ] }
            """);
        // Naming step 3 matters as much as the code: it shows that step 2 was met by the click's
        // line and that only the repeat found nothing left to match.
        Assert.Equal(1, code);
        Assert.Contains("step 3", error);
    }

    [Theory]
    [InlineData("""[ { "do": "jump" } ]""", "step 1 (line 1, $[0].do): there is no step \"jump\" (known: attitude, clock,")]
    [InlineData("""[ { "seconds": 1 } ]""", "step 1 (line 1, $[0]): a step is an object naming its kind in \"do\"")]
    [InlineData("""[ 3 ]""", "step 1 (line 1, $[0]): a step is an object naming its kind in \"do\"")]
    [InlineData("""[ { "do": "wait", "secnds": 1 } ]""", "step 1 (line 1, $[0].secnds): is not a field of \"wait\" (its fields: seconds, frames)")]
    [InlineData("""[ { "do": "wait" } ]""", "$[0].seconds): is missing (or give \"frames\")")]
    [InlineData("""[ { "do": "wait", "frames": 2.5 } ]""", "$[0].frames): must be a whole number")]
    [InlineData("""[ { "do": "wait", "seconds": "1" } ]""", "$[0].seconds): must be a number")]
    [InlineData("""[ { "do": "tap" } ]""", "$[0].at): is missing (give one of \"at\": [x, y]")]
    [InlineData("""[ { "do": "tap", "at": [1] } ]""", "$[0].at): must be two numbers [x, y]")]
    [InlineData("""[ { "do": "tap", "ui": "A", "object": "B" } ]""", "$[0].at): is given twice")]
    [InlineData("""[ { "do": "key", "key": "Hyper" } ]""", "$[0].key): names no key: 'Hyper'")]
    [InlineData("""[ { "do": "screenshot", "name": "../out.png" } ]""", "$[0].name): must be a plain file name")]
    [InlineData("""[ { "do": "screenshot" } ]""", "$[0].name): is missing")]
    [InlineData("""[ { "do": "screenshot", "name": null } ]""", "$[0].name): must be text")]
    [InlineData("""[ { "do": "expect-tracked", "page": "recipe", "near": 0 } ]""", "$[0].near): must be more than 0 pixels")]
    [InlineData("""[ { "do": "phone-path", "seconds": 1, "through": [ { "page": "a" }, { "page": "b", "tlit": 5 } ] } ]""",
        "$[0].through[1].tlit): is not a field here (its fields: page, distance, tilt, yaw)")]
    [InlineData("""{ "steps": 3 }""", "line 1, $.steps: must be a list")]
    [InlineData("""{ "steps": [], "windw": [1, 2] }""", "line 1, $.windw: is not a field of the scenario")]
    [InlineData("""{ "window": [540.5, 960], "steps": [] }""", "line 1, $.window: must be [width, height] in whole pixels")]
    [InlineData("""{ "window": [540, 960] }""", "$.steps: is missing")]
    [InlineData("\"steps\"", "expected a list of steps, or an object with a \"steps\" list")]
    [InlineData("{\n  \"steps\": [\n    { \"do\": \"wait\", \"seconds\": 1 },\n    { \"do\": \"wait\", \"seconds\": 1, \"extra\": 2 }\n  ]\n}",
        "step 2 (line 4, $.steps[1].extra): is not a field of \"wait\"")]
    [InlineData("[ { \"do\": \"wait\",\n \"seconds\": 1 ", "line 2")]
    public void ScenarioFile_WithAFault_ExitsWithTwoNamingIt(string json, string expected)
    {
        var (code, error) = Play(json);
        // Code 2 keeps a faulty file apart from a step that failed while running, which gives 1.
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        // The message is meant for whoever writes the scenario, so no .NET type name or stack
        // trace may show in it.
        Assert.DoesNotContain("System.", error);
        Assert.DoesNotContain("Folio.", error);
    }

    /// <summary>Every scenario the docs and the tests play reads as the kinds of step it names, in order.</summary>
    [Fact]
    public void ScenarioFiles_OfTheDocsAndTests_ReadAsTheirSteps()
    {
        // Climbs from the test output to the first folder holding docs/screenshots, so the tests
        // must run from inside the source tree; otherwise the climb runs out of parents and
        // throws.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(root.FullName, "docs", "screenshots"))) root = root.Parent!;
        var files = Directory.GetFiles(Path.Combine(root.FullName, "docs", "screenshots"), "*.scenario.json")
            .Concat(Directory.GetFiles(Path.Combine(root.FullName, "tests", "Folio.App.Tests", "Fixtures"), "*.scenario.json")).ToList();
        // Guards against an empty pass: with no files found, the loop below would check nothing
        // and succeed.
        Assert.True(files.Count >= 5, string.Join(", ", files));
        foreach (var file in files)
        {
            // JsonDocument rejects comments by default, so they are skipped explicitly. The raw
            // text is read separately from ScenarioFile to give an independent list; a file
            // checked here must be an object with "steps".
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            var named = json.RootElement.GetProperty("steps").EnumerateArray().Select(s => s.GetProperty("do").GetString()!).ToList();
            Assert.Equal(named, ScenarioFile.Load(file).Steps.Select(s => s.Kind).ToList());
        }
    }

    [Fact]
    public void Readme_ListsEveryKindOfStep()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "src", "Folio.App", "Scenario", "README.md"))) dir = dir.Parent!;
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "src", "Folio.App", "Scenario", "README.md"));
        // The name must fill a table cell in backticks, such as | `wait` |; a mention in running
        // text does not count. A new step kind therefore needs its README row before this passes.
        var missing = ScenarioSteps.Names.Where(n => !readme.Contains($"| `{n}` |", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "src/Folio.App/Scenario/README.md does not list: " + string.Join(", ", missing));
    }

    [Fact]
    public void Step_WithItsKindAfterItsFields_Runs()
    {
        // "frames" stands before "do", so the reader cannot count on the kind being the first
        // property it meets.
        var (code, error) = Play("""
            // comments and trailing commas are allowed
            { "steps": [ { "frames": 2, "do": "wait", }, { "do": "quit" }, ], }
            """);
        Assert.True(code == 0, error);
    }

    [Fact]
    public void Tap_OnAnObjectThatIsNotThere_FailsTheStep()
    {
        // The step is well formed, so the file loads; the missing object only shows when the step
        // runs, hence code 1 and not 2.
        var (code, error) = Play("""[ { "do": "tap", "object": "Nowhere" } ]""");
        Assert.Equal(1, code);
        Assert.Contains("step 1 (tap 'Nowhere'): there is no active object 'Nowhere'", error);
    }
}
