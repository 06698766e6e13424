/*
 * Create only declares the options; the action it sets picks between scenario and window when the
 * command is invoked, and the number it returns is the exit code.
 */
namespace Folio.App.Commands;

using System.CommandLine;
using Folio.App.Host;
using Folio.App.Scenario;

/// <summary><c>folio run</c>: opens the window on the app's first scene, or plays a scenario.</summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var scenario = new Option<FileInfo?>("--scenario") { Description = "Play a JSON list of timed steps, then exit (non-zero when a step fails)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, everything else runs." };
        var screenshots = new Option<DirectoryInfo?>("--screenshots") { Description = "Folder for the scenario's screenshots (default: ./screenshots)." };
        var command = new Command("run", "Open the window on the app's first scene, or play a scenario.") { scenario, headless, screenshots };
        command.SetAction(parse =>
        {
            var file = parse.GetValue(scenario);
            bool noWindow = parse.GetValue(headless);
            // A scenario wins over the interactive window, with or without --headless;
            // --screenshots is read only here and is passed on as null when not given.
            if (file is not null) return ScenarioRunner.Run(file.FullName, noWindow, parse.GetValue(screenshots)?.FullName, Console.Error);
            // Only reached without a scenario, so a bare --headless returns 2 before any host is
            // opened.
            if (noWindow)
            {
                Console.Error.WriteLine("folio run: --headless needs a --scenario to play (without one there is nothing to do)");
                return 2;
            }
            // Disposed when RunInteractive returns or a call below throws.
            using var host = AppHost.Open(headless: false);
            host.World.Scenes.Load(0);
            host.RunInteractive();
            return 0;
        });
        return command;
    }
}
