namespace Folio.Server.Shards;

using NATS.Client.Core;

/// <summary>
/// How a front end or a shard proves itself to the NATS servers, read from a file that only its owner can
/// read, so that no secret is on a command line (where every user of the machine sees it) or in a log.
/// The file holds one of:
/// <list type="bullet">
/// <item>a user and password, on one line as <c>USER:PASSWORD</c> (the password may hold colons);</item>
/// <item>an nkey seed (<c>SU...</c>, as <c>nsc</c> or <c>nk -gen user</c> writes it), the server knowing
/// its public key;</item>
/// <item>a credentials file (a user JWT and its seed, between <c>-----BEGIN NATS USER JWT-----</c> lines).</item>
/// </list>
/// </summary>
public sealed class NatsCredentials
{
    private readonly NatsAuthOpts _auth;

    private NatsCredentials(string path, string kind, NatsAuthOpts auth)
    {
        Path = path;
        Kind = kind;
        _auth = auth;
    }

    /// <summary>The file the credentials came from.</summary>
    public string Path { get; }

    /// <summary>What the file holds ("user and password", "nkey", "credentials"), for messages; never the secret.</summary>
    public string Kind { get; }

    internal NatsAuthOpts Auth => _auth;

    /// <summary>Reads the file at <paramref name="path"/>. Throws <see cref="IOException"/> naming the file
    /// when it cannot be read, is readable by other users, or holds none of the forms above; the message
    /// never quotes the file's contents.</summary>
    public static NatsCredentials Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new IOException($"NATS credentials file {full} does not exist");
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(full);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                throw new IOException($"NATS credentials file {full} can be read or written by other users; make it its owner's alone (chmod 600 {full})");
        }
        string text;
        try
        {
            text = File.ReadAllText(full).Trim();
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"cannot read NATS credentials file {full}: {e.Message}", e);
        }
        if (text.Contains("-----BEGIN NATS USER JWT-----", StringComparison.Ordinal))
            return new NatsCredentials(full, "credentials", NatsAuthOpts.Default with { CredsFile = full });
        if (text.StartsWith("SU", StringComparison.Ordinal) && !text.Contains(':', StringComparison.Ordinal) && !text.Any(char.IsWhiteSpace))
            return new NatsCredentials(full, "nkey", NatsAuthOpts.Default with { NKeyFile = full });
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon > 0 && colon < text.Length - 1 && !text.Contains('\n', StringComparison.Ordinal))
            return new NatsCredentials(full, "user and password", NatsAuthOpts.Default with { Username = text[..colon], Password = text[(colon + 1)..] });
        throw new IOException($"NATS credentials file {full} holds neither USER:PASSWORD on one line, an nkey seed (SU...) nor a credentials file");
    }
}
