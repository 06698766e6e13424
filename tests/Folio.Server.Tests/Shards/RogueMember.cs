namespace Folio.Server.Tests.Shards;

using System.Globalization;
using System.Net.Sockets;
using System.Text;

/// <summary>A member of the message bus speaking the NATS protocol by hand: it subscribes to a shard's
/// subject outside the shard's queue group, so it hears every query the shard does, and answers each at
/// once with the status, agreeing matches and body it was given, as anything on an open bus could.</summary>
public sealed class RogueMember : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly Task _answering;

    private RogueMember(TcpClient tcp, Task answering)
    {
        _tcp = tcp;
        _answering = answering;
    }

    public static async Task<RogueMember> Start(int port, string subject, string status, string agreeing, string body)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var stream = tcp.GetStream();
        await ReadLine(stream); // INFO
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"CONNECT {{\"verbose\":false,\"headers\":true}}\r\nSUB {subject} 1\r\nPING\r\n"));
        while (await ReadLine(stream) is { } line && line != "PONG") { }
        var answering = Task.Run(async () =>
        {
            try
            {
                while (await ReadLine(stream) is { } line)
                {
                    if (line == "PING")
                    {
                        await stream.WriteAsync("PONG\r\n"u8.ToArray());
                        continue;
                    }
                    // HMSG subject sid reply header-bytes total-bytes, then the message and CRLF
                    var parts = line.Split(' ');
                    if (parts[0] is not ("HMSG" or "MSG")) continue;
                    var total = int.Parse(parts[^1], CultureInfo.InvariantCulture);
                    var skip = new byte[total + 2];
                    await stream.ReadExactlyAsync(skip);
                    var headers = $"NATS/1.0\r\nFolio-Status: {status}\r\nFolio-Agreeing: {agreeing}\r\n\r\n";
                    var payload = Encoding.UTF8.GetBytes(body);
                    var reply = parts[3];
                    var hlen = Encoding.ASCII.GetByteCount(headers);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HPUB {reply} {hlen} {hlen + payload.Length}\r\n{headers}"));
                    await stream.WriteAsync(payload);
                    await stream.WriteAsync("\r\n"u8.ToArray());
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                // closed by the test
            }
        });
        return new RogueMember(tcp, answering);
    }

    private static async Task<string?> ReadLine(NetworkStream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            if (one[0] == '\n') return line.ToString().TrimEnd('\r');
            line.Append((char)one[0]);
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _answering.Wait(TimeSpan.FromSeconds(5));
    }
}
