namespace Folio.App.Commands;

using System.CommandLine;
using System.Diagnostics;
using Folio.Engine.Registry;
using Folio.Studio;

/// <summary>
/// <c>folio studio [DIR] [--port N] [--no-browser]</c>: runs the publisher's workbench for a publishing
/// folder (by default the current folder) on 127.0.0.1 until Ctrl+C, with the folder's content server and
/// recognition service, and opens it in the system browser (xdg-open). The address, with its per-run
/// token, is printed too. Errors name the folder or port, with exit code 1.
/// </summary>
internal static class StudioCommand
{
    public static Command Create(Func<ComponentRegistry> registry)
    {
        var dir = new Argument<DirectoryInfo?>("DIR") { Description = "The publishing folder (made and given a " +
            "sample page when new).", Arity = ArgumentArity.ZeroOrOne };
        var port = new Option<int>("--port") { Description = "The studio's port on 127.0.0.1 (0 or none: a free " +
            "port)." };
        var noBrowser = new Option<bool>("--no-browser") { Description = "Print the address without opening the " +
            "browser." };
        var command = new Command("studio",
            "Run the publisher's workbench in the browser for a publishing folder.") { dir, port, noBrowser };
        command.SetAction(async (parse, cancel) =>
        {
            var folder = parse.GetValue(dir)?.FullName ?? Environment.CurrentDirectory;
            StudioServer studio;
            try
            {
                studio = await StudioServer.StartAsync(new StudioOptions { Folder = folder, Registry = registry, Port = parse.GetValue(port), Program = ThisProgram() }, cancel);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"folio studio: {e.Message}");
                return 1;
            }
            await using (studio)
            {
                Console.WriteLine($"studio for {studio.Folder.Root}: {studio.OpenUrl}");
                Console.WriteLine($"  content server and recognition service: {studio.ServiceUrl} (point the app at " +
                    "it)");
                if (!parse.GetValue(noBrowser)) Open(studio.OpenUrl);
                var stop = new TaskCompletionSource();
                Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
                using var registration = cancel.Register(() => stop.TrySetResult());
                await stop.Task;
            }
            return 0;
        });
        return command;
    }

    // this program as it was started: the runtime and the program's assembly, or the program itself
    private static string[] ThisProgram()
    {
        var host = Environment.ProcessPath!;
        var assembly = typeof(StudioCommand).Assembly.Location;
        return Path.GetFileNameWithoutExtension(host) == "dotnet" ? [host, assembly] : [host];
    }

    // the address is one argument of xdg-open; no shell sees it
    private static void Open(Uri address)
    {
        try
        {
            using var opener = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { address.ToString() }, UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"folio studio: cannot start xdg-open ({e.Message}); open the address above " +
                "yourself");
        }
    }
}
