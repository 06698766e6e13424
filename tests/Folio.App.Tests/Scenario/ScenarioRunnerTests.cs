/*
 * Plays short JSON scenarios through ScenarioRunner.Run and checks the exit code and the error
 * text. Code 0 means that all steps passed, 1 that a step failed while playing, and 2 that the
 * scenario file itself was refused. Each test hands its JSON to Play, which writes it to a
 * temporary folder, runs it and returns both results.
 */
namespace Folio.App.Tests.Scenario;

using Folio.App.Scenario;

/// <summary>Scenarios played headless in this process on the app's real demo scene (build index 9).</summary>
public class ScenarioRunnerTests : IDisposable
{
    /// <summary>
    /// Holds the scenario file and is also the folder passed to the runner for its output, which is
    /// where a screenshot would appear.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-scenario-" + Guid.NewGuid().ToString("N"));

    public ScenarioRunnerTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Needs no existence check, because the constructor has created the folder before any test
    /// runs.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Writes the JSON to a file, since the runner takes a path, and collects the error output in
    /// memory so that tests can search it.
    /// </summary>
    private (int Code, string Error) Play(string json)
    {
        var file = Path.Combine(_folder, "s.json");
        File.WriteAllText(file, json);
        var error = new StringWriter();
        int code = ScenarioRunner.Run(file, headless: true, _folder, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Headless runs draw no picture: the screenshot step must still pass, write a log line
    /// containing "skipped" and leave no file. That line is matched with "contains", while the
    /// other expectations give the line's text without a match mode.
    /// </summary>
    [Fact]
    public void DemoScene_Headless_TapsTheCubeAndTheUiButtonAndSeesTheirLines()
    {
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
        var (code, error) = Play("""
            { "steps": [ { "do": "wait", "frames": 2 }, { "do": "expect-log", "text": "Never written", "within": 0.2 }, { "do": "quit" } ] }
            """);
        Assert.Equal(1, code);
        // Steps are numbered from 1, so the expectation after the wait is step 2. The quit behind
        // it must not turn the failure into a success.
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
        Assert.Equal(1, code);
        // Naming step 3 also proves that step 2 found its line, so the failure comes from the line
        // being used up and not from the tap.
        Assert.Contains("step 3", error);
    }

    /// <summary>
    /// A file may be a bare list of steps or an object with a "steps" list; the cases use both
    /// forms. A misspelt field is reported through the required one it leaves out: "secnds" gives
    /// "seconds" is missing.
    /// </summary>
    [Theory]
    [InlineData("""[ { "do": "jump" } ]""", "step 1: there is no step \"jump\"")]
    [InlineData("""[ { "do": "wait", "secnds": 1 } ]""", "\"seconds\" is missing")]
    [InlineData("""[ { "do": "wait", "seconds": 1, "extra": 2 } ]""", "\"extra\" is not a field")]
    [InlineData("""[ { "do": "tap" } ]""", "\"at\" is missing")]
    [InlineData("""[ { "do": "key", "key": "Hyper" } ]""", "names no key: 'Hyper'")]
    [InlineData("""[ { "do": "screenshot", "name": "../out.png" } ]""", "plain file name")]
    [InlineData("""{ "steps": 3 }""", "a \"steps\" list")]
    [InlineData("""[ { "do": "expect-tracked", "page": "recipe", "near": 0 } ]""", "must be more than 0 pixels")]
    public void ScenarioFile_WithAFault_ExitsWithTwoNamingIt(string json, string expected)
    {
        var (code, error) = Play(json);
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Tap_OnAnObjectThatIsNotThere_FailsTheStep()
    {
        var (code, error) = Play("""[ { "do": "tap", "object": "Nowhere" } ]""");
        // The file is well formed and the missing object shows only when the step plays, so the
        // code is 1 and not 2.
        Assert.Equal(1, code);
        Assert.Contains("step 1 (tap 'Nowhere'): there is no active object 'Nowhere'", error);
    }
}
