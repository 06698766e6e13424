/*
 * Runs a nats-server process for the tests. Start picks a port, launches the server on it and
 * returns only once a TCP connection succeeds, so callers can use Url straight away. Whoever calls
 * Start owns the process and must Dispose it, which kills the server.
 */
namespace Folio.Server.Tests.Shards;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary>A real nats-server (Debian's, installed by scripts/setup) on a free port of 127.0.0.1,
/// started for the tests and stopped with them.</summary>
public sealed class NatsServer : IDisposable
{
    public const string Executable = "/usr/sbin/nats-server";

    private readonly Process _process;

    private NatsServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Url => $"nats://127.0.0.1:{Port}";

    /// <summary>A server on a free port; <paramref name="extra"/> are more of its options (a user and
    /// password to ask for, a configuration file).</summary>
    public static NatsServer Start(params string[] extra)
    {
        var port = FreePort();
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(extra)) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{Executable} did not start");
        // Both redirected streams are read and dropped: if nobody read them, a full pipe would
        // block the server as it logs.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new NatsServer(process, port);
        var deadline = Stopwatch.StartNew();
        while (!server.Accepts())
        {
            // Two ways to give up: the process ended by itself, for example on a bad option, or
            // ten seconds passed without a connection.
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(10))
            {
                server.Dispose();
                throw new InvalidOperationException($"{Executable} is not accepting connections on port {port}");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener closes on return, leaving the
        // number for the caller to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill does not wait, so up to five seconds are allowed for the exit.
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
