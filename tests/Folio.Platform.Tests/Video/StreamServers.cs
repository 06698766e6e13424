namespace Folio.Tests.Video;

using System.Net;
using System.Net.Sockets;
using System.Text;
using Folio.Server;

/// <summary>
/// Servers on loopback for streamed video: the content server over a folder of clips (it serves byte
/// ranges), and a bad server that answers every connection in one way a stream can go wrong.
/// </summary>
internal sealed class StreamServers : IAsyncDisposable
{
    /// <summary>Ways a stream can go wrong: "never answers" reads the request and says nothing; "headers
    /// only" sends a 200 for a large MP4 and then nothing; "garbage" sends a 200 and random bytes.</summary>
    public static readonly string[] BadKinds = ["never answers", "headers only", "garbage"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "folio-streams-" + Guid.NewGuid().ToString("N"));
    private readonly List<TcpListener> _listeners = new();
    private readonly List<TcpClient> _clients = new();
    private readonly CancellationTokenSource _stop = new();
    private ServerHost? _content;

    /// <summary>The content server's address of <paramref name="clipPath"/>, copied into its folder as <paramref name="name"/>.</summary>
    public async Task<string> ServeAsync(string clipPath, string name = "clip.mp4")
    {
        Directory.CreateDirectory(_folder);
        File.Copy(clipPath, Path.Combine(_folder, name), overwrite: true);
        _content ??= await ServerHost.StartAsync(new ServerOptions { ContentFolder = _folder, Port = 0 });
        return _content.UrlOf(name).ToString();
    }

    /// <summary>The address of a server that goes wrong as <paramref name="kind"/> says (one of <see cref="BadKinds"/>).</summary>
    public string Bad(string kind)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _listeners.Add(listener);
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
                lock (_clients) _clients.Add(client);
                _ = Task.Run(() => Answer(client, kind));
            }
        });
        return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/clip.mp4";
    }

    private async Task Answer(TcpClient client, string kind)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer, _stop.Token); // the request (its first part is enough)
            if (kind == "never answers") { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            var length = kind == "headers only" ? 50_000_000 : 2_000_000;
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: {length}\r\nAccept-Ranges: none\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            if (kind == "headers only") { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            var junk = new byte[length];
            new Random(3).NextBytes(junk);
            await stream.WriteAsync(junk, _stop.Token);
            client.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (var l in _listeners) l.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
        if (_content is not null) await _content.StopAsync();
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
