namespace Folio.App.Commands;

using System.CommandLine;
using Folio.App.Host;
using Folio.App.Scenario;

/// <summary>
/// <c>folio run</c>: opens the window on the app's first scene, or plays a scenario; on the built-in sample
/// content, or on a publisher's own (<c>--server URL</c>, <c>--pages DB</c>, <c>--content DIR</c>).
/// </summary>
internal static class RunCommand
{
    /// <summary>How long a server named by --server has to answer its health check.</summary>
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public static Command Create()
    {
        var scenario = new Option<FileInfo?>("--scenario") { Description = "Play a JSON list of timed steps, then " +
            "exit (non-zero when a step fails)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, " +
            "everything else runs." };
        var screenshots = new Option<DirectoryInfo?>("--screenshots") { Description = "Folder for the scenario's " +
            "screenshots (default: ./screenshots)." };
        var server = new Option<string?>("--server") { Description = "Use the recognition service and content server " +
            "at this http(s) address (for example one started by 'folio serve') instead of the built-in ones." };
        var pages = new Option<FileInfo?>("--pages") { Description = "Lay the pages of this page database on the " +
            "desk (and, without --server, recognise them with the app's own service)." };
        var content = new Option<DirectoryInfo?>("--content") { Description = "Serve this folder from the app's own " +
            "server in place of the sample bundles (not with --server)." };
        var page = new Option<string?>("--page") { Description = "Start with the phone over this page of the desk " +
            "(its id)." };
        var command = new Command("run", "Open the window on the app's first scene, or play a scenario.") { scenario, headless, screenshots, server, pages, content, page };
        command.SetAction(parse =>
        {
            if (Sources(parse.GetValue(server), parse.GetValue(pages), parse.GetValue(content),
                Console.Error) is not { } sources) return 2;
            if (parse.GetValue(page) is { } startPage) sources = sources with { StartPage = startPage };
            AppHost.Sources = sources;
            var file = parse.GetValue(scenario);
            bool noWindow = parse.GetValue(headless);
            if (file is null && noWindow)
            {
                Console.Error.WriteLine("folio run: --headless needs a --scenario to play (without one there is " +
                    "nothing to do)");
                return 2;
            }
            try
            {
                if (file is not null) return ScenarioRunner.Run(file.FullName, noWindow,
                    parse.GetValue(screenshots)?.FullName, Console.Error);
                using var host = AppHost.Open(headless: false);
                host.World.Scenes.Load(0);
                host.RunInteractive();
                return 0;
            }
            catch (InvalidDataException e)
            {
                // the page database as a whole cannot be read (one bad page is left out, and the rest runs)
                Console.Error.WriteLine($"folio run: {ErrorText.Clean(e.Message)}");
                return 2;
            }
        });
        return command;
    }

    /// <summary>The content sources the options name, or none (with the reason on <paramref name="error"/>)
    /// when one is at fault: an address that is not absolute http(s) or does not answer, a page database
    /// that cannot be read, a folder that does not exist.</summary>
    internal static ContentSources? Sources(string? server, FileInfo? pages, DirectoryInfo? content, TextWriter error)
    {
        Uri? origin = null;
        if (server is not null)
        {
            if (content is not null)
            {
                error.WriteLine("folio run: --content is served by the app's own server; with --server, that server " +
                    "serves the content");
                return null;
            }
            (origin, var refused) = ServerAddress.Parse(server);
            string note = "";
            refused ??= ServerAddress.Probe(origin!, ProbeTimeout, out note);
            if (refused is not null)
            {
                error.WriteLine($"folio run --server: {refused}");
                return null;
            }
            error.WriteLine($"folio run: the recognition service at {origin} is {note}");
        }
        if (pages is not null)
        {
            try
            {
                Folio.Vision.PageDatabase.Load(pages.FullName);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                error.WriteLine($"folio run --pages: {ErrorText.Clean(e.Message)}");
                return null;
            }
        }
        if (content is not null && !content.Exists)
        {
            error.WriteLine($"folio run --content: there is no folder {content.FullName}");
            return null;
        }
        return new ContentSources(origin, pages?.FullName, content?.FullName);
    }
}
