namespace Folio.Engine.Http;

using Folio.Engine.Resources;

/// <summary>
/// A picture download (<see cref="HttpRequests.RequestImage"/>): PNG or JPEG bytes, bounded in size as
/// downloaded and as decoded (<see cref="HttpRequests.MaxImageBytes"/>, the bundle limits' picture bounds),
/// decoded on the worker by the engine's picture decoder. A failed download or a picture that does not decode
/// gives <see cref="HttpRequest.Error"/>, and <see cref="LoadInto"/> then leaves the texture as it was.
/// </summary>
public sealed class ImageRequest : HttpRequest
{
    private readonly HttpRequests _http;
    private PictureDecoder.Pixels? _picture;

    internal ImageRequest(World world, HttpRequests http, string url) : base(world, url) => _http = http;

    /// <summary>The bytes as downloaded, or none.</summary>
    public byte[]? Bytes { get; private set; }

    public int Width => IsDone && _picture is { } p ? p.Width : 0;
    public int Height => IsDone && _picture is { } p ? p.Height : 0;

    public new ImageRequest Send() => (ImageRequest)base.Send();

    /// <summary>Replaces the size and pixels of <paramref name="texture"/> with the picture. Returns false
    /// (and changes nothing) when the request is not done or failed.</summary>
    public bool LoadInto(Texture texture)
    {
        if (!IsDone || _picture is not { } p) return false;
        texture.Replace(p.Width, p.Height, (byte[])p.Rgba.Clone());
        return true;
    }

    /// <summary>A new texture holding the picture, or none when the request is not done or failed.</summary>
    public Texture? ToTexture(string? name = null)
    {
        if (!IsDone || _picture is not { } p) return null;
        return new Texture(p.Width, p.Height, (byte[])p.Rgba.Clone()) { Name = name ?? Url };
    }

    protected override async Task<object?> RunAsync(CancellationToken cancel)
    {
        var uri = Downloader.ParseAddress(Url);
        var bytes = await Downloader.GetAsync(uri, _http.MaxImageBytes, _http.Timeout, ReportProgress,
            cancel).ConfigureAwait(false);
        return (bytes, PictureDecoder.DecodePixels(bytes, $"picture {Url}", World.Bundles.Limits.Pictures));
    }

    protected override string? Complete(object? result)
    {
        var (bytes, picture) = ((byte[], PictureDecoder.Pixels))result!;
        Bytes = bytes;
        _picture = picture;
        return null;
    }

    protected override string WorkerError(Exception e) => e is InvalidDataException ? e.Message : base.WorkerError(e);

    protected override void OnReleased()
    {
        _picture = null;
        Bytes = null;
    }
}
