namespace Folio.App.Host;

using Folio.Engine;

/// <summary>The app's scenes by build index, each a scene file under content/scenes/ with its assets
/// under content/scenes/assets/. Build index 0 is the first scene the app opens.</summary>
internal static class SceneList
{
    public static readonly (int BuildIndex, string Name, string File)[] Scenes =
    [
        (0, "start", "start.json"),
        (1, "scan", "scan.json"),
        (9, "demo", "demo.json"),
    ];

    /// <summary>Adds every scene to <paramref name="world"/>'s scene library. With <paramref name="rewrite"/>,
    /// each file's text is read now and passed through it (the embedded content server gives the scenes
    /// its address that way when it could not take its usual port).</summary>
    public static void AddTo(World world, string contentRoot, Func<string, string>? rewrite = null)
    {
        var scenes = Path.Combine(contentRoot, "scenes");
        var assets = new FolderAssets(Path.Combine(scenes, "assets"), world.BuiltIn);
        foreach (var (index, name, file) in Scenes)
        {
            if (rewrite is null) world.Scenes.Add(index, name, Path.Combine(scenes, file), assets);
            else world.Scenes.AddFromText(index, name, rewrite(File.ReadAllText(Path.Combine(scenes, file))), assets);
        }
    }
}
