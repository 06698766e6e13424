namespace Folio.Engine.Http;

using Folio.Engine.Bundles;

/// <summary>
/// A content-bundle download (<see cref="HttpRequests.RequestBundle(string)"/>), or a lookup through the
/// bundle cache by address and version (<see cref="HttpRequests.RequestBundle(string, int)"/>): a copy kept
/// under that address and version is used if present, otherwise the bundle is downloaded and kept. The file
/// is downloaded and decoded on a worker; its templates are built on the main thread when the request is
/// first found done. Faults of any kind (network, HTTP status, a body cut short, a damaged or dishonest
/// bundle, an unknown component type) give <see cref="HttpRequest.Error"/> and no <see cref="Bundle"/>,
/// and leave nothing loaded.
/// </summary>
public sealed class BundleRequest : HttpRequest
{
    private readonly HttpRequests _http;
    private ContentBundle? _bundle;
    private string? _warning;

    internal BundleRequest(World world, HttpRequests http, string url, int? version) : base(world, url)
    {
        _http = http;
        Version = version;
    }

    /// <summary>The version asked for through the cache, or none for a plain download.</summary>
    public int? Version { get; }

    /// <summary>True when the bundle came from the cache rather than the network.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The bundle produced, or none (still running, failed or released).</summary>
    public ContentBundle? Bundle => IsDone ? _bundle : null;

    /// <summary>Sends the request (see <see cref="HttpRequest.Send"/>), typed for chaining.</summary>
    public new BundleRequest Send() => (BundleRequest)base.Send();

    protected override async Task<object?> RunAsync(CancellationToken cancel)
    {
        var uri = Downloader.ParseAddress(Url);
        var limits = World.Bundles.Limits;
        var videos = World.Bundles.VideoFolder;
        var cache = _http.Cache;
        if (Version is { } version && ReadCached(cache, version, limits, videos, cancel) is { } contents)
        {
            FromCache = true;
            ReportProgress(1f);
            return contents;
        }
        int generation = cache.Generation;
        var bytes = await Downloader.GetAsync(uri, limits.MaxArchiveBytes, _http.Timeout, ReportProgress,
            cancel).ConfigureAwait(false);
        if (Version is not { } v) return BundleDecoder.Decode(bytes, Url, limits, videos, cancel);
        // the copy is written while the bundle decodes; a bundle that does not decode is not kept
        var storing = Task.Run(() => cache.Store(Url, v, bytes, generation), CancellationToken.None);
        BundleContents? decoded = null;
        try
        {
            decoded = BundleDecoder.Decode(bytes, Url, limits, videos, cancel);
            _warning = await storing.ConfigureAwait(false);
            return decoded;
        }
        catch
        {
            decoded?.Free();
            await ((Task)storing).ContinueWith(_ => cache.Remove(Url, v), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            throw;
        }
    }

    // the copy kept under the version, read in place; a copy that does not load is removed, to be fetched again
    private BundleContents? ReadCached(BundleCache cache, int version, BundleLimits limits, string videos,
        CancellationToken cancel)
    {
        using var file = cache.TryOpen(Url, version, limits.MaxArchiveBytes);
        if (file is null) return null;
        try
        {
            return BundleDecoder.Decode(file, Url, limits, videos, cancel);
        }
        catch (BundleFormatException)
        {
            file.Dispose();
            cache.Remove(Url, version);
            return null;
        }
    }

    protected override string? Complete(object? result)
    {
        if (_warning is not null) World.Log.Warning(_warning);
        _bundle = World.Bundles.Build((BundleContents)result!); // frees the contents itself when it fails
        return null;
    }

    protected override void Discard(object? result) => (result as BundleContents)?.Free();

    protected override string WorkerError(Exception e) => e switch
    {
        BundleFormatException or DownloadException => e.Message,
        _ => base.WorkerError(e),
    };

    /// <summary>Releasing drops the request's hold on its bundle; the bundle itself stays loaded until
    /// it is unloaded.</summary>
    protected override void OnReleased() => _bundle = null;
}
