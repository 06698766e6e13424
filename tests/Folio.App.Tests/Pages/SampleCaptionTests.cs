/*
 * Searches the sample pages' JSON sources directly, without building bundles, for TextMesh entries
 * whose characterSize is under the limit. The recursive visit adds its finds to one list, so a
 * failing run names them together rather than stopping at the first.
 */
namespace Folio.App.Tests.Pages;

using System.Text.Json;

/// <summary>The sample pages' 3D text is no smaller than the size the window tests read back at 0.3 m
/// (<see cref="Host.TextAndEdgeDrawingTests"/>).</summary>
public sealed class SampleCaptionTests
{
    public const double SmallestReadable = 0.008;

    [Fact]
    public void SampleBundles_EveryTextMesh_IsReadableAtReadingDistance()
    {
        var sources = Path.Combine(SampleBundlesTests.RepoContent(), "bundles", "pages");
        var small = new List<string>();
        foreach (var manifest in Directory.GetFiles(sources, "*.json", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(manifest) == "clips.json") continue;
            using var json = JsonDocument.Parse(File.ReadAllText(manifest));
            Visit(json.RootElement, manifest, small);
        }
        Assert.True(small.Count == 0, "3D text too small to read at 0.3 m:\n" + string.Join("\n", small));
    }

    private static void Visit(JsonElement e, string file, List<string> small)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // An entry without a characterSize is passed over, and the limit itself is allowed:
            // 0.008 passes, 0.0079 is reported.
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "TextMesh"
                && e.TryGetProperty("settings", out var settings) && settings.TryGetProperty("characterSize", out var size) && size.GetDouble() < SmallestReadable)
                small.Add($"{Path.GetRelativePath(SampleBundlesTests.RepoContent(), file)}: \"{(settings.TryGetProperty("text", out var t) ? t.GetString() : "")}\" at {size.GetDouble()}");
            // The visit goes on into the properties of a matching object too, so text nested below
            // other text is still reached.
            foreach (var p in e.EnumerateObject()) Visit(p.Value, file, small);
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) Visit(item, file, small);
    }
}
