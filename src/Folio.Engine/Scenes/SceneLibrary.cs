namespace Folio.Engine.Scenes;

using Folio.Engine.Resources;

/// <summary>
/// The scenes a program can load, each under a build index and a name, read from scene files. Loading a
/// scene destroys every root object not kept across loads (with their disable and destroy calls), then
/// reads the scene's objects; their creation calls run once all are wired. Asked for during a frame, the
/// load happens at the frame's end, after the destroyed objects have gone.
/// </summary>
public sealed class SceneLibrary
{
    private readonly World _world;
    private readonly Dictionary<int, Entry> _byIndex = new();
    private Entry? _pending;

    internal SceneLibrary(World world) => _world = world;

    private sealed record Entry(int BuildIndex, string Name, Func<string> ReadJson, string FileName,
        IAssetSource? Assets);

    /// <summary>Build index of the scene loaded last; -1 before any.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    public string ActiveName { get; private set; } = "";

    public int Count => _byIndex.Count;

    public void Add(int buildIndex, string name, string path, IAssetSource? assets = null) =>
        _byIndex[buildIndex] = new Entry(buildIndex, name, () => File.ReadAllText(path), path, assets);

    public void AddFromText(int buildIndex, string name, string json, IAssetSource? assets = null) =>
        _byIndex[buildIndex] = new Entry(buildIndex, name, () => json, name, assets);

    public void Load(int buildIndex) =>
        Request(_byIndex.TryGetValue(buildIndex,
            out var e) ? e : throw new ArgumentException($"no scene with build index {buildIndex}"));

    public void Load(string name) =>
        Request(_byIndex.Values.FirstOrDefault(e => e.Name == name) ?? throw new ArgumentException("no scene named " +
            $"'{name}'"));

    private void Request(Entry entry)
    {
        _world.CheckUsable("load a scene");
        if (_world.InFrame) _pending = entry;
        else LoadNow(entry);
    }

    internal void RunPendingLoad()
    {
        if (_pending is not { } entry) return;
        _pending = null;
        LoadNow(entry);
    }

    private void LoadNow(Entry entry)
    {
        var json = entry.ReadJson();
        var roots = SceneFileReader.ReadDormant(_world, json, entry.FileName,
            entry.Assets); // fails before anything is torn down
        foreach (var root in _world.Roots.ToArray())
            if (!root.KeptAcrossLoads) _world.Lifecycle.RemoveTree(root);
        ActiveBuildIndex = entry.BuildIndex;
        ActiveName = entry.Name;
        foreach (var r in roots) _world.Awaken(r);
    }
}
