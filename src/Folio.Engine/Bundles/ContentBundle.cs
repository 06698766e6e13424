namespace Folio.Engine.Bundles;

using Folio.Engine.Resources;
using Folio.Engine.Scene;

/// <summary>
/// A loaded content bundle: its named assets as scene-object templates (dormant: never active, not among
/// the roots) over its decoded textures, meshes, sounds and videos. Made by <see cref="ContentBundles.Load"/>
/// or a bundle request; main thread only.
/// <para>Lifetime: <see cref="Unload(bool)"/> with false keeps every object made from the bundle working,
/// and the assets and templates already loaded with them: they are freed once the last of those objects is gone. With
/// true (and
/// <see cref="ContentBundles.UnloadAll"/>) the objects made from the bundle are destroyed at the end of the
/// frame and the assets are freed at once. An object counts as made from a bundle when it was instantiated
/// from one of its templates, by <see cref="Instantiate(SceneObject?)"/> or by <c>World.Instantiate</c>.</para>
/// </summary>
public sealed class ContentBundle
{
    private readonly ContentBundles _owner;
    private readonly Dictionary<string, SceneObject> _templates;
    internal IEnumerable<SceneObject> Templates => _templates.Values;

    private readonly HashSet<SceneObject> _instances = new(ReferenceEqualityComparer.Instance);

    internal ContentBundle(ContentBundles owner, BundleContents contents, Dictionary<string, SceneObject> templates)
    {
        _owner = owner;
        Contents = contents;
        _templates = templates;
        AssetNames = contents.Manifest.AssetNames;
    }

    /// <summary>The address or file the bundle came from.</summary>
    public string Name => Contents.Name;

    public string MainAssetName => Contents.Manifest.MainAssetName;

    /// <summary>The named assets, in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>The decoded textures, meshes, sounds, video clips and materials.</summary>
    public BundleContents Contents { get; }

    /// <summary>False once unloaded; the templates are gone from then on.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The objects made from this bundle that are not gone yet (roots of the copies).</summary>
    public IReadOnlyCollection<SceneObject> Instances => _instances;

    /// <summary>The main asset's template.</summary>
    public SceneObject MainAsset => LoadAsset(MainAssetName)!;

    /// <summary>The template of the asset named <paramref name="name"/>, or none when the bundle has no such
    /// asset.</summary>
    public SceneObject? LoadAsset(string name)
    {
        ThrowIfUnloaded();
        return _templates.GetValueOrDefault(name);
    }

    /// <summary>The asset of a file or material in the bundle (a texture by its entry name, say), or none.</summary>
    public T? LoadAsset<T>(string name) where T : Asset => Contents.Find(typeof(T), name) as T;

    /// <summary>A live copy of the main asset under <paramref name="parent"/> (keeping the asset's local pose)
    /// or at the root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(MainAssetName, parent);

    public SceneObject Instantiate(string assetName, SceneObject? parent = null)
    {
        var template = LoadAsset(assetName)
            ?? throw new ArgumentException($"bundle {Name} has no asset '{assetName}'", nameof(assetName));
        return _owner.World.Instantiate(template, parent);
    }

    /// <summary>Unloads the bundle: it gives out no more assets. False keeps the objects made from it and the
    /// assets already loaded from it (templates included) for as long as any of those objects lives; true
    /// destroys the objects and frees everything now. Unloading again does nothing.</summary>
    public void Unload(bool destroyInstances = false)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _owner.Unloaded(this);
        if (destroyInstances)
        {
            foreach (var obj in _instances.ToArray())
            {
                _owner.World.Destroy(obj);
                _owner.ForgetInstance(obj);
            }
            _instances.Clear();
        }
        if (_instances.Count == 0) Free();
    }

    internal void AddInstance(SceneObject obj) => _instances.Add(obj);

    internal void InstanceGone(SceneObject obj)
    {
        _instances.Remove(obj);
        if (!IsLoaded && _instances.Count == 0) Free();
    }

    /// <summary>Removes the templates and frees the decoded assets, once unloaded and unused.</summary>
    private void Free()
    {
        _owner.ForgetTemplates(this);
        foreach (var t in _templates.Values) _owner.World.Lifecycle.RemoveTree(t);
        _templates.Clear();
        Contents.Free();
    }

    private void ThrowIfUnloaded()
    {
        if (!IsLoaded) throw new InvalidOperationException($"bundle {Name} is unloaded; its assets can no longer be " +
            "loaded");
    }

    public override string ToString() => $"bundle {Name}";
}
