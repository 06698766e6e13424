namespace Folio.Engine.Bundles;

using System.Collections;
using System.Reflection;
using Folio.Engine.Components;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.Scenes;

/// <summary>
/// Checks a bundle file the way a download is checked: every bound, every entry decoded, every tree built
/// against the component registry in a world of its own (no creation call runs: templates stay dormant).
/// The first fault is reported as the loader would report it, naming the entry, or the asset, object and
/// setting. A setting that loads but reports a problem of its own (<see cref="ISettingProblem"/>, such as a
/// date text that does not parse) is a fault too, named the same way, although a download accepts it; so
/// is a text setting that may not be none (its field is not declared nullable) given as null.
/// Videos are written to a temporary folder that is deleted afterwards.
/// </summary>
public static class BundleChecker
{
    public sealed record Report(string File, string? Error, string MainAsset, IReadOnlyList<string> Assets,
        int Objects, int Textures, int Meshes, int Sounds, int Videos, int Materials, long UncompressedBytes)
    {
        public bool Ok => Error is null;

        /// <summary>What a valid bundle lacks for some of its parts to work (<see cref="ICompanionCheck"/>),
        /// naming the asset and object; the bundle loads all the same.</summary>
        public IReadOnlyList<string> Warnings { get; init; } = [];
    }

    public static Report Check(string file, ComponentRegistry registry, BundleLimits? limits = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(file, $"{file}: cannot be read: {e.Message}");
        }
        return Check(data, file, registry, limits);
    }

    public static Report Check(byte[] data, string name, ComponentRegistry registry, BundleLimits? limits = null)
    {
        var videos = Path.Combine(Path.GetTempPath(), "folio-check-" + Guid.NewGuid().ToString("N"));
        using var world = new World(registry);
        world.Log.WriteToConsole = false;
        world.Bundles.VideoFolder = videos;
        if (limits is not null) world.Bundles.Limits = limits;
        try
        {
            var bundle = world.Bundles.Load(data, name);
            foreach (var assetName in bundle.AssetNames)
                if (FindSettingProblem(bundle.LoadAsset(assetName)!) is { } problem)
                {
                    bundle.Unload(destroyInstances: true);
                    return Failed(name, $"{name}: asset '{assetName}': {problem}");
                }
            var assets = bundle.Contents.AllAssets.ToList();
            int objects = bundle.AssetNames.Sum(a => Count(bundle.LoadAsset(a)!));
            var warnings = new List<string>();
            foreach (var assetName in bundle.AssetNames)
                MissingCompanions(bundle.LoadAsset(assetName)!, $"{name}: asset '{assetName}'", warnings);
            var report = new Report(name, null, bundle.MainAssetName, bundle.AssetNames, objects,
                assets.OfType<Texture>().Count(), assets.OfType<Mesh>().Count(), assets.OfType<AudioClip>().Count(),
                assets.OfType<VideoClip>().Count(), assets.OfType<Material>().Count(), bundle.Contents.SizeBytes) { Warnings = warnings };
            bundle.Unload(destroyInstances: true);
            return report;
        }
        catch (BundleFormatException e)
        {
            return Failed(name, e.Message);
        }
        finally
        {
            try { if (Directory.Exists(videos)) Directory.Delete(videos, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The first setting in the tree of <paramref name="obj"/> that reports a problem, described
    /// with its object, component and setting; none when there is none.</summary>
    private static string? FindSettingProblem(SceneObject obj)
    {
        foreach (var component in obj.Components)
            foreach (var setting in SettingInfo.ForType(component.GetType()))
            {
                var value = setting.Get(component);
                var problem = value is null && IsTextThatMayNotBeNone(setting)
                    ? "is null; a text is expected (\"\" for none)"
                    : ProblemIn(value, depth: 0);
                if (problem is not null)
                    return $"object '{obj.Path}': setting '{component.GetType().Name}.{setting.Name}': {problem}";
            }
        foreach (var child in obj.Transform.Children)
            if (FindSettingProblem(child.SceneObject) is { } found) return found;
        return null;
    }

    /// <summary>A text setting whose field is declared without <c>?</c>: its component counts on a text,
    /// so a file's null would fail it when it runs.</summary>
    private static bool IsTextThatMayNotBeNone(SettingInfo setting) =>
        setting.Type == typeof(string)
            && new NullabilityInfoContext().Create(setting.Field).WriteState == NullabilityState.NotNull;

    private static string? ProblemIn(object? value, int depth)
    {
        switch (value)
        {
            case null or string or Asset or SceneObject or Transform or Component: return null;
            case ISettingProblem checkable when checkable.SettingProblem is { } problem: return problem;
        }
        if (depth > 8) return null;
        if (value is IList list)
        {
            foreach (var item in list)
                if (ProblemIn(item, depth + 1) is { } p) return p;
            return null;
        }
        var type = value.GetType();
        if (!type.IsClass || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return null;
        foreach (var s in SettingInfo.ForType(type))
            if (ProblemIn(s.Get(value), depth + 1) is { } p) return p;
        return null;
    }

    private static void MissingCompanions(SceneObject obj, string where, List<string> warnings)
    {
        foreach (var component in obj.Components)
            if (component is ICompanionCheck check)
                foreach (var missing in check.MissingCompanions())
                    warnings.Add($"{where}: object '{obj.Path}': {component.GetType().Name}: {missing}");
        foreach (var child in obj.Transform.Children) MissingCompanions(child.SceneObject, where, warnings);
    }

    private static int Count(Scene.SceneObject obj) => 1 + obj.Transform.Children.Sum(c => Count(c.SceneObject));

    private static Report Failed(string file, string error) => new(file, error, "", [], 0, 0, 0, 0, 0, 0, 0);
}
