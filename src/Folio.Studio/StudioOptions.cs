namespace Folio.Studio;

using Folio.Engine.Registry;

/// <summary>How <see cref="StudioServer.StartAsync"/> runs a studio.</summary>
public sealed class StudioOptions
{
    /// <summary>The publishing folder; laid out (with one sample page) when new.</summary>
    public required string Folder { get; init; }

    /// <summary>The component types bundles may name: the program's full registry.</summary>
    public required Func<ComponentRegistry> Registry { get; init; }

    /// <summary>The studio's port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The port of the folder's content server and recognition service; none keeps the folder's own.</summary>
    public int? ServicePort { get; init; }

    /// <summary>The desktop program's command (its executable and first arguments) for "Open in Folio";
    /// empty leaves the button saying so.</summary>
    public IReadOnlyList<string> Program { get; init; } = [];

    /// <summary>The per-run token; none draws a random one (tests give their own to reach the API).</summary>
    public string? Token { get; init; }
}
