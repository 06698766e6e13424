namespace Folio.Server;

using Microsoft.AspNetCore.Builder;

/// <summary>What a <see cref="ServerHost"/> serves. Other parts of the server (the recognition service)
/// add themselves through <see cref="Services"/> and <see cref="Endpoints"/>.</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of bundle files and pictures served as static files; none serves no files.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Port on 127.0.0.1; 0 takes a free one (read it back from <see cref="ServerHost.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Registrations run on the builder before the server is built (services, options).</summary>
    public List<Action<WebApplicationBuilder>> Services { get; } = new();

    /// <summary>Middleware added to the built application before the content files (sees every request).</summary>
    public List<Action<WebApplication>> Middleware { get; } = new();

    /// <summary>Registrations run on the built application, after the content files are mapped.</summary>
    public List<Action<WebApplication>> Endpoints { get; } = new();

    /// <summary>Writes one line per request to standard output (the standalone server does); a full
    /// output drops lines rather than holding up requests (<see cref="RequestLog"/>).</summary>
    public bool LogRequests { get; set; }
}
