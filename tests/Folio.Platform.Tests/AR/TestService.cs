namespace Folio.Platform.Tests.AR;

using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

/// <summary>
/// A Kestrel server on 127.0.0.1 (a free port) with the recognition service's two routes, whose answers
/// the test supplies. <see cref="RecognitionService"/> answers them with real recognition; other tests
/// answer with fixed replies or hold requests behind a gate to watch the client's pacing.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _inFlight;
    private int _maxInFlight;
    private int _queries;

    private TestService(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Most queries the server held at once.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public int Queries => Volatile.Read(ref _queries);

    public static async Task<TestService> StartAsync(Func<HttpContext, Task> health, Func<HttpContext, byte[], Task> recognize)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 8 * 1024 * 1024);
        var app = builder.Build();
        TestService? service = null;
        app.MapGet("/api/health", health);
        app.MapPost("/api/recognize", async context =>
        {
            var s = service!;
            Interlocked.Increment(ref s._queries);
            int now = Interlocked.Increment(ref s._inFlight);
            int max;
            while ((max = Volatile.Read(ref s._maxInFlight)) < now && Interlocked.CompareExchange(ref s._maxInFlight, now, max) != max) { }
            try
            {
                using var body = new MemoryStream();
                await context.Request.Body.CopyToAsync(body);
                await recognize(context, body.ToArray());
            }
            finally
            {
                Interlocked.Decrement(ref s._inFlight);
            }
        });
        await app.StartAsync();
        var address = app.Urls.Select(u => new Uri(u)).First();
        service = new TestService(app, new Uri($"http://127.0.0.1:{address.Port}/"));
        return service;
    }

    /// <summary>Health always ready.</summary>
    public static Task Ready(HttpContext context) => context.Response.WriteAsJsonAsync(new { status = "ready", pages = 12 });

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
