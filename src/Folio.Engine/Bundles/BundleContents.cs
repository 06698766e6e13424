namespace Folio.Engine.Bundles;

using Folio.Engine.Resources;

/// <summary>
/// A bundle's decoded assets, before and while scene objects use them: pictures as textures, models as
/// meshes, sounds as clips, videos as files written under names this program makes, and the manifest's
/// materials, and the manifest with its object trees. It is made off the main thread by <see cref="BundleDecoder"/>;
/// <see cref="Free"/> releases the textures and meshes, deletes the video files and frees the manifest, once, on
/// the main thread once the contents were handed over.
/// </summary>
public sealed class BundleContents : IAssetSource
{
    private readonly Dictionary<(Type, string), Asset> _assets = new();
    private readonly List<string> _videoFiles = new();

    internal BundleContents(string name, BundleManifest manifest, long sizeBytes)
    {
        Name = name;
        Manifest = manifest;
        SizeBytes = sizeBytes;
    }

    public string Name { get; }
    public BundleManifest Manifest { get; }

    /// <summary>Uncompressed size of the bundle's entries.</summary>
    public long SizeBytes { get; }

    public bool IsFreed { get; private set; }

    public IEnumerable<Asset> AllAssets => _assets.Values;

    public IEnumerable<Texture> Textures => _assets.Values.OfType<Texture>();

    /// <summary>The asset of <paramref name="type"/> (or a type derived from it) named <paramref name="name"/>:
    /// a file by its entry name, a material by its manifest name.</summary>
    public Asset? Find(Type type, string name)
    {
        if (_assets.TryGetValue((type, name), out var exact)) return exact;
        foreach (var ((t, n), asset) in _assets)
            if (n == name && type.IsAssignableFrom(t)) return asset;
        return null;
    }

    internal void Add(Asset asset)
    {
        lock (_assets) _assets[(asset.GetType(), asset.Name)] = asset;
    }

    internal void AddVideoFile(string path)
    {
        lock (_videoFiles) _videoFiles.Add(path);
    }

    /// <summary>Releases every texture and mesh, deletes the video files and frees the manifest. Safe to call
    /// again.</summary>
    public void Free()
    {
        if (IsFreed) return;
        IsFreed = true;
        foreach (var asset in _assets.Values)
        {
            if (asset is Texture t) t.Release();
            else if (asset is Mesh m) m.Release();
        }
        foreach (var file in _videoFiles)
        {
            try { File.Delete(file); }
            catch (IOException) { }            // still open in a player: the folder is swept at the next start
            catch (UnauthorizedAccessException) { }
        }
        Manifest.Dispose();
        _assets.Clear();
        _videoFiles.Clear();
    }
}
