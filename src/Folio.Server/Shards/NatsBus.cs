namespace Folio.Server.Shards;

using NATS.Client.Core;

/// <summary>Connecting to NATS. A connection that cannot be made fails once, with the address it tried;
/// once made, the client reconnects by itself after a loss (NATS's own machinery, not ours).</summary>
public static class NatsBus
{
    /// <summary>Connects to <paramref name="url"/> (for example nats://127.0.0.1:4222, or a cluster's
    /// addresses separated by commas), naming the connection <paramref name="name"/> in the server's
    /// monitoring, with <paramref name="credentials"/> when the servers ask for them. Throws
    /// <see cref="IOException"/> naming the address when no server answers, and for an address that
    /// carries a user or password (they belong in a credentials file, not on a command line).</summary>
    public static async Task<NatsConnection> ConnectAsync(string url, string name, CancellationToken cancel = default, NatsCredentials? credentials = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        foreach (var one in url.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (Uri.TryCreate(one, UriKind.Absolute, out var address) && address.UserInfo.Length > 0)
                throw new IOException($"the NATS address {address.Scheme}://{address.Host}:{address.Port} carries a user or password: give them in a credentials file (--nats-credentials FILE) instead");
        var connection = new NatsConnection(NatsOpts.Default with
        {
            Url = url,
            Name = name,
            ConnectTimeout = TimeSpan.FromSeconds(3),
            RetryOnInitialConnect = false,
            AuthOpts = credentials?.Auth ?? NatsAuthOpts.Default,
        });
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(cancel).ConfigureAwait(false);
            return connection;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or System.Net.Sockets.SocketException)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw new IOException($"cannot reach NATS at {url}{(credentials is null ? "" : $" with the {credentials.Kind} of {credentials.Path}")}: {Reason(e)}", e);
        }
    }

    private static string Reason(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is System.Net.Sockets.SocketException socket) return socket.Message;
        return e.Message;
    }
}
