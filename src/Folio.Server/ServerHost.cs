namespace Folio.Server;

using System.Net;
using Folio.Server.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

/// <summary>
/// Folio's HTTP server on the loopback interface only: the content files (bundles and pictures, with
/// range requests and ETags) and whatever the options' endpoint registrations add. Embedded in the app or
/// run standalone by <c>folio serve</c>. Start with <see cref="StartAsync"/>, which returns once the port is
/// bound; stop with <see cref="StopAsync"/> or by disposing. Requests are served on Kestrel's threads.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RequestLog? _log;
    private bool _stopped;

    private ServerHost(WebApplication app, RequestLog? log, int port)
    {
        _app = app;
        _log = log;
        Port = port;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/"; a file "a/b.bundle" of the content folder is at BaseUrl + "a/b.bundle".</summary>
    public Uri BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancel = default)
    {
        if (options.ContentFolder is { } folder && !Directory.Exists(folder))
            throw new DirectoryNotFoundException($"content folder '{folder}' does not exist");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is not 0 to 65535");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        // a full standard output drops warnings rather than stalling the requests that raise them
        builder.Services.Configure<ConsoleLoggerOptions>(o => o.QueueFullMode = ConsoleLoggerQueueFullMode.DropWrite);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        // the program that hosts the server owns Ctrl+C and SIGTERM, not the server
        builder.Services.AddSingleton<IHostLifetime, HostedByProgram>();
        foreach (var add in options.Services) add(builder);

        var app = builder.Build();
        var log = options.LogRequests ? new RequestLog(Console.Out) : null;
        if (log is not null)
        {
            app.Use(async (context, next) =>
            {
                await next(context);
                log.Add($"{context.Request.Method} {context.Request.Path} {context.Response.StatusCode}");
            });
        }
        foreach (var add in options.Middleware) add(app);
        if (options.ContentFolder is { } content) ContentFiles.Map(app, content);
        foreach (var add in options.Endpoints) add(app);

        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, log, new Uri(address).Port);
    }

    /// <summary>The address of a file or endpoint path relative to the server's root.</summary>
    public Uri UrlOf(string relativePath) => new(BaseUrl, relativePath.TrimStart('/'));

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_log is not null) await _log.DisposeAsync().ConfigureAwait(false);
    }


    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>A lifetime that leaves process signals to the program (the framework's default takes them over).</summary>
    private sealed class HostedByProgram : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
