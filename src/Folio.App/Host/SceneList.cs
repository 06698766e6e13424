namespace Folio.App.Host;

using Folio.Engine;

/// <summary>The app's scenes by build index, each a scene file under content/scenes/ with its assets
/// under content/scenes/assets/. Build index 0 is the first scene the app opens.</summary>
internal static class SceneList
{
    public static readonly (int BuildIndex, string Name, string File)[] Scenes =
    [
        (0, "demo", "demo.json"),
    ];

    /// <summary>Adds every scene to <paramref name="world"/>'s scene library.</summary>
    public static void AddTo(World world, string contentRoot)
    {
        var scenes = Path.Combine(contentRoot, "scenes");
        var assets = new FolderAssets(Path.Combine(scenes, "assets"), world.BuiltIn);
        foreach (var (index, name, file) in Scenes)
            world.Scenes.Add(index, name, Path.Combine(scenes, file), assets);
    }
}
