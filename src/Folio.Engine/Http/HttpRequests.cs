namespace Folio.Engine.Http;

/// <summary>
/// The world's downloads: content-bundle requests with or without a version, picture requests, and the
/// bundle cache. Requests are made on the main thread and returned unsent; <c>Send()</c> starts them (a
/// routine that waits for an unsent request sends it). Routines own the requests they make and release
/// them when they end. Main thread only.
/// </summary>
public sealed class HttpRequests
{
    private readonly World _world;

    internal HttpRequests(World world) => _world = world;

    public BundleCache Cache { get; } = BundleCache.CreateDefault();

    /// <summary>How long one download may take, from sending to the last byte.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Largest picture download, in bytes.</summary>
    public long MaxImageBytes { get; set; } = 32L << 20;

    /// <summary>
    /// Turns each address into the one fetched, when a request is made; none (the default) fetches every
    /// address as given. For a server that answers somewhere else than the address content names, such as
    /// a local content server that had to take another port: addresses inside downloaded content then
    /// reach it as well. The request, its errors and the bundle cache see the address fetched.
    /// </summary>
    public Func<string, string>? AddressMap { get; set; }

    /// <summary>A bundle download from <paramref name="url"/>, without version: the cache is not used.</summary>
    public BundleRequest RequestBundle(string url) => new(_world, this, MapAddress(Usable(url)), null);

    /// <summary>A bundle through the cache: a copy kept under <paramref name="url"/> and
    /// <paramref name="version"/> is used if present; otherwise it is downloaded and kept.</summary>
    public BundleRequest RequestBundle(string url, int version) => new(_world, this, MapAddress(Usable(url)), version);

    /// <summary>A PNG or JPEG picture download, for loading into a texture.</summary>
    public ImageRequest RequestImage(string url) => new(_world, this, MapAddress(Usable(url)));

    /// <summary>The address fetched for <paramref name="url"/>: through <see cref="AddressMap"/> when there is
    /// one. Also for what reaches the network past these requests (web views, streamed video, the system
    /// browser), so every address content names goes where its requests go.</summary>
    public string MapAddress(string url) => AddressMap is { } map && !string.IsNullOrEmpty(url) ? map(url) : url;

    private string Usable(string url)
    {
        _world.CheckUsable("make a request");
        return url;
    }
}
