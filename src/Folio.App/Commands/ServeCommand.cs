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
    /// <summary>Options and endpoint registrations that another part of the server adds to <c>folio
    /// serve</c>.</summary>
    public interface IExtension
    {
        IEnumerable<Option> Options { get; }

        /// <summary>Reads its options from <paramref name="parse"/> and adds its registrations to
        /// <paramref name="server"/>. Returns an error text to refuse the options given, or none.</summary>
        string? Configure(ParseResult parse, ServerOptions server);

        /// <summary>Once the server answers at <paramref name="origin"/>: says on <paramref name="output"/> what
        /// it serves there (and when that is ready); completes with the reason when what it serves cannot be
        /// had after all, which stops the server with a failure, or with none.</summary>
        Task<string?> ServingAsync(Uri origin, TextWriter output, CancellationToken cancel) =>
            Task.FromResult<string?>(null);
    }

    public static Command Create(params IExtension[] extensions)
    {
        var content = new Option<DirectoryInfo?>("--content") { Description = "Folder of bundle files and pictures " +
            "to serve (none: recognition only)." };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 or none: a free port)." };
        var command = new Command("serve",
            "Serve content bundles (and the recognition service) on 127.0.0.1.") { content, port };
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
                    Console.Error.WriteLine($"folio serve: {ErrorText.Clean(refused)}");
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
                Console.Error.WriteLine($"folio serve: {ErrorText.Clean(e.Message)}");
                return 1;
            }
            // Ctrl+C and SIGTERM end the wait, then the server stops cleanly
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            string? failure = null;
            await using (server)
            {
                Console.WriteLine(options.ContentFolder is { } folder
                    ? $"serving the files of {folder} at {server.BaseUrl} (Ctrl+C stops)"
                    : $"serving at {server.BaseUrl} (Ctrl+C stops)");
                // each part says what it serves; one whose part cannot be had stops the server
                var watch = Task.WhenAll(extensions.Select(async e =>
                {
                    if (await e.ServingAsync(server.BaseUrl, Console.Out, stop.Token) is { } reason)
                    {
                        failure ??= reason;
                        await stop.CancelAsync();
                    }
                }));
                try { await Task.Delay(Timeout.Infinite, stop.Token); }
                catch (OperationCanceledException) { }
                try { await watch; }
                catch (OperationCanceledException) { }
            }
            if (failure is not null)
            {
                Console.Error.WriteLine($"folio serve: {ErrorText.Clean(failure)}");
                return 1;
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
