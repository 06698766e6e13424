namespace Folio.Engine.Bundles;

using Folio.Engine.Scene;
using Folio.Engine.Scenes;

/// <summary>
/// The world's content bundles: loading from bytes, the list of loaded bundles, unloading them all, and
/// the record of which objects were made from which bundle (so that unloading can destroy them, or free
/// the assets once the last one is gone). Downloads go through <see cref="Http.HttpRequests"/>, which hands
/// finished downloads to <see cref="Build"/>. Main thread only.
/// </summary>
public sealed class ContentBundles
{
    private readonly List<ContentBundle> _loaded = new();
    private readonly Dictionary<SceneObject, ContentBundle> _templateOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, ContentBundle> _instanceOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<BundleContents> _live = new();

    internal ContentBundles(World world) => World = world;

    internal World World { get; }

    /// <summary>Bounds every bundle is held to.</summary>
    public BundleLimits Limits { get; set; } = BundleLimits.Default;

    /// <summary>Where videos from bundles are written for the player (files are named by this program).</summary>
    public string VideoFolder { get; set; } = CacheFolders.Videos;

    /// <summary>Bundles loaded and not yet unloaded, oldest first.</summary>
    public IReadOnlyList<ContentBundle> Loaded => _loaded;

    /// <summary>Textures of every bundle whose assets are not freed yet (loaded, or unloaded with objects
    /// still using them).</summary>
    public int LiveTextureCount
    {
        get
        {
            _live.RemoveAll(c => c.IsFreed);
            return _live.Sum(c => c.Textures.Count());
        }
    }

    /// <summary>Decodes and loads a bundle file's bytes now, on the main thread (downloads decode on a worker
    /// instead). Throws <see cref="BundleFormatException"/> naming the fault; nothing is left loaded then.</summary>
    public ContentBundle Load(ReadOnlyMemory<byte> data, string name) =>
        Build(BundleDecoder.Decode(data, name, Limits, VideoFolder));

    /// <summary>Builds decoded contents into templates and adds the bundle to <see cref="Loaded"/>. A tree
    /// that names an unknown component type, a missing object or a missing asset is a fault naming the
    /// asset, object and setting: the templates built so far are removed and the contents freed.</summary>
    public ContentBundle Build(BundleContents contents)
    {
        World.CheckUsable("load a content bundle");
        if (contents.IsFreed) throw new InvalidOperationException($"{contents.Name}: its assets were freed");
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        try
        {
            foreach (var assetName in contents.Manifest.AssetNames)
            {
                var file = $"{contents.Name}: asset '{assetName}'";
                templates.Add(assetName,
                    SceneFileReader.ReadTemplate(World, contents.Manifest.TreeOf(assetName), file, contents));
            }
        }
        catch (SceneFileException e)
        {
            foreach (var t in templates.Values) World.Lifecycle.RemoveTree(t);
            contents.Free();
            throw new BundleFormatException(e.Message, e);
        }
        catch (Exception e)
        {
            foreach (var t in templates.Values) World.Lifecycle.RemoveTree(t);
            contents.Free();
            if (e is OutOfMemoryException) throw;
            throw new BundleFormatException($"{contents.Name}: its objects cannot be built ({e.GetType().Name}: " +
                $"{e.Message})", e);
        }
        var bundle = new ContentBundle(this, contents, templates);
        foreach (var t in templates.Values) _templateOwners[t] = bundle;
        _loaded.Add(bundle);
        _live.RemoveAll(c => c.IsFreed);
        _live.Add(contents);
        return bundle;
    }

    /// <summary>Unloads every loaded bundle, destroys every object made from them (at the end of the frame)
    /// and frees their assets now.</summary>
    public void UnloadAll()
    {
        foreach (var bundle in _loaded.ToArray()) bundle.Unload(destroyInstances: true);
    }

    /// <summary>The bundle whose template <paramref name="template"/> is (or lies inside), or none.</summary>
    public ContentBundle? OwnerOfTemplate(SceneObject template)
    {
        if (_templateOwners.Count == 0 || !template.Dormant) return null;
        var root = template;
        while (root.Transform.Parent is { } p) root = p.SceneObject;
        return _templateOwners.GetValueOrDefault(root);
    }

    /// <summary>The bundle an object was instantiated from (for the root of a copy), or none.</summary>
    public ContentBundle? OwnerOfInstance(SceneObject obj) => _instanceOwners.GetValueOrDefault(obj);

    /// <summary>Called by <c>World.Instantiate</c> for every copy it makes.</summary>
    internal void NoteInstance(SceneObject template, SceneObject copy)
    {
        if (OwnerOfTemplate(template) is not { } bundle) return;
        bundle.AddInstance(copy);
        _instanceOwners[copy] = bundle;
    }

    /// <summary>Called by the world for every object that is removed.</summary>
    internal void ObjectGone(SceneObject obj)
    {
        if (_instanceOwners.Count != 0 && _instanceOwners.Remove(obj, out var bundle)) bundle.InstanceGone(obj);
    }

    internal void ForgetInstance(SceneObject obj) => _instanceOwners.Remove(obj);

    internal void Unloaded(ContentBundle bundle) => _loaded.Remove(bundle);

    internal void ForgetTemplates(ContentBundle bundle)
    {
        foreach (var t in bundle.Templates) _templateOwners.Remove(t);
    }
}
