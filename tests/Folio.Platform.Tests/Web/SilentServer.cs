/*
 * Accepts connections on a free loopback port and keeps them open without reading or writing, so a
 * client waits until its own limit or until `Dispose`. The accept loop runs in the background from
 * the constructor on and shares the list of held clients with `Dispose` under a lock.
 */
namespace Folio.Platform.Tests.Web;

using System.Net;
using System.Net.Sockets;

/// <summary>A server on 127.0.0.1 that takes every connection and never answers: an address that hangs.</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public SilentServer()
    {
        _listener.Start();
        _ = Task.Run(Accept);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(client);
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept and the loop; the listener and the held
        // connections are closed after it.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
