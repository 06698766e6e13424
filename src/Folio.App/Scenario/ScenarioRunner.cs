namespace Folio.App.Scenario;

using Folio.App.Host;

/// <summary>
/// Plays a scenario on the app: opens the host (with its window, or headless, where nothing is drawn and
/// everything else runs), loads the first scene, then runs frames of a fixed 1/60 s, each step driving the
/// pointer, keys and window until it is done. The run ends when the steps are done or a quit step ran
/// (exit code 0), or at the first failed step (exit code 1, with the step's number, kind and reason on
/// standard error). A scenario file that cannot be read exits with 2.
/// </summary>
public static class ScenarioRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(string file, bool headless, string? screenshotFolder, TextWriter error)
    {
        ScenarioFile scenario;
        try
        {
            scenario = ScenarioFile.Load(file);
        }
        catch (ScenarioFileException e)
        {
            error.WriteLine($"scenario '{file}': {e.Message}");
            return 2;
        }

        using var host = AppHost.Open(headless, scenario.Window.Width, scenario.Window.Height);
        var world = host.World;
        var context = new ScenarioContext(host,
            screenshotFolder ?? Path.Combine(Directory.GetCurrentDirectory(), "screenshots"), FrameSeconds);
        try
        {
            if (scenario.SceneFilePath is { } sceneFile)
            {
                if (!File.Exists(sceneFile)) throw new ScenarioFileException($"there is no scene file '{sceneFile}'");
                var assets = new FolderAssets(Path.Combine(Path.GetDirectoryName(sceneFile)!, "assets"), world.BuiltIn);
                world.Scenes.Add(scenario.Scene, Path.GetFileNameWithoutExtension(sceneFile), sceneFile, assets);
            }
            world.Scenes.Load(scenario.Scene);
        }
        catch (Exception e) when (e is ScenarioFileException or ArgumentException or Folio.Engine.Scenes.SceneFileException or IOException)
        {
            error.WriteLine($"scenario '{file}': the first scene could not be loaded: {e.Message}");
            return 2;
        }

        var wall = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        for (int i = 0; i < scenario.Steps.Count; i++)
        {
            var step = scenario.Steps[i];
            try
            {
                while (true)
                {
                    if (host.WindowClosed) throw new ScenarioFailure("the window was closed");
                    bool done = step.Advance(context);
                    host.Step(FrameSeconds);
                    if (scenario.Realtime) HoldToWallClock(wall, ++frames);
                    step.FramesRun++;
                    step.SecondsRun += FrameSeconds;
                    if (world.QuitRequested || context.Finished) return Done(scenario, i + 1);
                    if (done) break;
                }
            }
            catch (ScenarioFailure e)
            {
                error.WriteLine($"scenario '{file}' failed at step {step.Number} ({step.Describe()}): {e.Message}");
                return 1;
            }
        }
        return Done(scenario, scenario.Steps.Count);
    }

    /// <summary>A real-time scenario's frames keep pace with the wall clock: frame n ends no earlier than
    /// n frame lengths after the start.</summary>
    private static void HoldToWallClock(System.Diagnostics.Stopwatch wall, long frames)
    {
        var ahead = TimeSpan.FromSeconds(frames * (double)FrameSeconds) - wall.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }

    private static int Done(ScenarioFile scenario, int stepsRun)
    {
        Console.WriteLine($"scenario '{scenario.Path}' done: {stepsRun} of {scenario.Steps.Count} steps");
        return 0;
    }
}
