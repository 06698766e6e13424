namespace Folio.Engine.Tests.Bundles;

using System.Collections.Concurrent;
using Folio.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

/// <summary>
/// The real content server on 127.0.0.1 over a temporary folder, with two test endpoints beside the files:
/// <c>/slow/NAME</c> sends a file in <see cref="SlowChunks"/> pieces, each only after the test opens
/// <see cref="SlowGate"/>; <c>/cut/NAME</c> states the file's full length, sends half of it and drops the
/// connection. It counts the requests for each path.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public const int SlowChunks = 4;

    private LoopbackServer(string folder, ServerHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }
    public ServerHost Host { get; }
    public SemaphoreSlim SlowGate { get; } = new(0);
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public string Url(string path) => Host.UrlOf(path).ToString();

    public static async Task<LoopbackServer> StartAsync()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "folio-served-" + Guid.NewGuid().ToString("N"))).FullName;
        LoopbackServer? self = null;
        var options = new ServerOptions { ContentFolder = folder };
        options.Endpoints.Add(app =>
        {
            app.Use(async (context, next) =>
            {
                self!.Hits.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
                await next(context);
            });
            app.MapGet("/slow/{name}", async (string name, HttpContext context) =>
            {
                var bytes = await File.ReadAllBytesAsync(Path.Combine(folder, Path.GetFileName(name)));
                context.Response.ContentLength = bytes.Length;
                int size = (bytes.Length + SlowChunks - 1) / SlowChunks;
                for (int i = 0; i < bytes.Length; i += size)
                {
                    await self!.SlowGate.WaitAsync(context.RequestAborted);
                    await context.Response.Body.WriteAsync(bytes.AsMemory(i, Math.Min(size, bytes.Length - i)), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                }
            });
            app.MapGet("/cut/{name}", async (string name, HttpContext context) =>
            {
                var bytes = await File.ReadAllBytesAsync(Path.Combine(folder, Path.GetFileName(name)));
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
            });
        });
        var host = await ServerHost.StartAsync(options);
        self = new LoopbackServer(folder, host);
        return self;
    }

    public string Put(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Folder, name), bytes);
        return Url(name);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
