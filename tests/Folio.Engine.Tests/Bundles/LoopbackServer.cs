namespace Folio.Engine.Tests.Bundles;

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Folio.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

/// <summary>
/// The real content server on 127.0.0.1 over a temporary folder, with two test endpoints beside the files:
/// <c>/slow/NAME</c> sends a file in <see cref="SlowChunks"/> pieces, each only after the test opens
/// <see cref="SlowGate"/>. It counts the requests for each path. <see cref="CutShort"/> is a bare socket
/// server for the one fault Kestrel will not produce on purpose: a body that ends before its stated length.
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
        options.Middleware.Add(app => app.Use(async (context, next) =>
        {
            self!.Hits.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next(context);
        }));
        options.Endpoints.Add(app =>
        {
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
        });
        var host = await ServerHost.StartAsync(options);
        self = new LoopbackServer(folder, host);
        return self;
    }

    /// <summary>Answers one request on a port of its own with 200, a Content-Length of all of
    /// <paramref name="bytes"/>, and only the first half of them; then closes the connection cleanly.</summary>
    public static string CutShort(byte[] bytes)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new byte[8192];
            int got = 0;
            while (got < request.Length && !Encoding.ASCII.GetString(request, 0, got).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(request.AsMemory(got));
                if (n == 0) break;
                got += n;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            client.Client.Shutdown(SocketShutdown.Send);
            listener.Stop();
        });
        return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/page.bundle";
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
