namespace Folio.App.Commands;

using System.CommandLine;
using System.Runtime.InteropServices;
using Folio.Server;

/// <summary>
/// <c>folio serve [--content DIR] [--port N]</c>: runs the server standalone on 127.0.0.1 until Ctrl+C,
/// serving the content folder's bundle files and pictures (a shard or front end of a split page index may
/// serve none). Other parts of the server add their own options
/// and endpoints through <see cref="IExtension"/> (the recognition service adds <c>--pages FILE</c>).
/// </summary>
internal static class ServeCommand
{
    /// <summary>Options and endpoint registrations that another part of the server adds to <c>folio serve</c>.</summary>
    public interface IExtension
    {
        IEnumerable<Option> Options { get; }

        /// <summary>Reads its options from <paramref name="parse"/> and adds its registrations to
        /// <paramref name="server"/>. Returns an error text to refuse the options given, or none.</summary>
        string? Configure(ParseResult parse, ServerOptions server);
    }

    public static Command Create(params IExtension[] extensions)
    {
        var content = new Option<DirectoryInfo?>("--content") { Description = "Folder of bundle files and pictures to serve (none: recognition only)." };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 or none: a free port)." };
        var command = new Command("serve", "Serve content bundles (and the recognition service) on 127.0.0.1.") { content, port };
        foreach (var e in extensions)
            foreach (var o in e.Options) command.Options.Add(o);

        command.SetAction(async (parse, cancel) =>
        {
            var options = new ServerOptions
            {
                ContentFolder = parse.GetValue(content)?.FullName,
                Port = parse.GetValue(port),
                LogRequests = true,
            };
            foreach (var e in extensions)
            {
                if (e.Configure(parse, options) is { } refused)
                {
                    Console.Error.WriteLine($"folio serve: {refused}");
                    return 1;
                }
            }
            if (options.ContentFolder is null && options.Endpoints.Count == 0)
            {
                Console.Error.WriteLine("folio serve: nothing to serve: give --content DIR, --pages FILE or --front");
                return 1;
            }
            ServerHost server;
            try
            {
                server = await ServerHost.StartAsync(options, cancel);
            }
            catch (Exception e) when (e is IOException or ArgumentException)
            {
                Console.Error.WriteLine($"folio serve: {e.Message}");
                return 1;
            }
            // Ctrl+C and SIGTERM end the wait, then the server stops cleanly
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            await using (server)
            {
                Console.WriteLine($"serving {options.ContentFolder ?? "recognition"} at {server.BaseUrl} (Ctrl+C stops)");
                try { await Task.Delay(Timeout.Infinite, stop.Token); }
                catch (OperationCanceledException) { }
            }
            Console.WriteLine("stopped");

            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.Cancel();
            }
            return 0;
        });
        return command;
    }
}
