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

    /// <summary>A bundle download from <paramref name="url"/>, without version: the cache is not used.</summary>
    public BundleRequest RequestBundle(string url) => new(_world, this, url, null);

    /// <summary>A bundle through the cache: a copy kept under <paramref name="url"/> and
    /// <paramref name="version"/> is used if present; otherwise it is downloaded and kept.</summary>
    public BundleRequest RequestBundle(string url, int version) => new(_world, this, url, version);

    /// <summary>A PNG or JPEG picture download, for loading into a texture.</summary>
    public ImageRequest RequestImage(string url) => new(_world, this, url);
}
