/*
 * Copies the built program into a temporary folder, spoils three pages in the copy's content, and
 * runs it as a separate process through a short headless scenario. The run must still exit 0 and
 * track a healthy page, while its combined output names each spoiled page in exactly one line. The
 * order matters: the faults go in after both copies and before the run, so neither the
 * repository's content nor the tests' own output folder is touched.
 */
namespace Folio.App.Tests.Pages;

using System.Text.Json;

/// <summary>
/// <c>folio run</c> on sample content with faults among the pages: a manifest that is not JSON, a page
/// whose picture is missing, a page with no bundle source folder. The program is a copy of the built one
/// with a spoiled copy of the content folder beside it (the program reads the content folder beside it).
/// </summary>
public sealed class StartupFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("folio-startup-faults-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Run_BadPagesAmongTheSamples_NamesEachInOneLineAndShowsTheOthers()
    {
        var app = Path.Combine(_root, "app");
        // The output's own content folder is left out because the repository's content goes to the
        // same place next, and File.Copy throws on a file that already exists.
        CopyFolder(AppContext.BaseDirectory, app, skip: "content");
        var content = Path.Combine(app, "content");
        CopyFolder(SampleBundlesTests.RepoContent(), content);
        var sources = Path.Combine(content, "bundles", "pages");
        // The text breaks off after "main":, so the failure is one of JSON syntax, not of a
        // missing or wrong field.
        File.WriteAllText(Path.Combine(sources, "model-bridge", "manifest.json"), """{ "format": 1, "main": """);
        Directory.Delete(Path.Combine(sources, "festival-countdown"), recursive: true);
        var pagesFile = Path.Combine(content, "pages", "pages.json");
        // Cast to object lets the elements already there and the anonymous page added below share
        // one list; each is serialised by its runtime type. The file is then rewritten with
        // "pages" as its only property.
        var pages = JsonSerializer.Deserialize<JsonElement>(File.ReadAllText(pagesFile)).GetProperty("pages").EnumerateArray().Cast<object>().ToList();
        pages.Add(new { id = "lost-page", name = "Lost page", metadata = "http://127.0.0.1:8765/bundles/lost-page.bundle", image = "lost-page.jpg", widthMetres = 0.21, heightMetres = 0.28875 });
        File.WriteAllText(pagesFile, JsonSerializer.Serialize(new { pages }));

        object[] steps =
        [
            new { @do = "phone-away" },
            new { @do = "expect-log", text = "Cloud Reco initialized", within = 60 },
            new { @do = "phone-to-page", page = "gallery-tour", distance = 0.35 },
            new { @do = "expect-tracked", page = "gallery-tour", within = 60, content = true },
        ];
        var scenario = Path.Combine(_root, "scan.json");
        File.WriteAllText(scenario, JsonSerializer.Serialize(new { scene = 1, window = new[] { 540, 960 }, realtime = true, steps }));

        // The cache folder lies under the test's own root, so the run does not share the user's
        // cache and Dispose removes it with the rest.
        var (exit, output, error) = AppProcess.RunProgram(Path.Combine(app, "folio.dll"), new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache") },
            "run", "--headless", "--scenario", scenario);
        var lines = (output + error).Split('\n');
        Assert.True(exit == 0, $"exit {exit}:\n{error}\n{output}");
        // Assert.Single fails on no match as well as on two, which is what holds each fault to one
        // line. Only the start is compared, so the wording after it may vary.
        Assert.Single(lines, l => l.StartsWith($"sample page 'model-bridge' ({Path.Combine(sources, "model-bridge")}) is left out: manifest.json: not valid JSON", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith($"page 'lost-page' of {pagesFile} is left out: its picture {Path.Combine(content, "pages", "lost-page.jpg")} is missing", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith($"sample page 'festival-countdown' is left out: it has no bundle source folder {Path.Combine(sources, "festival-countdown")}", StringComparison.Ordinal));
        Assert.DoesNotContain("cannot be written", output + error, StringComparison.Ordinal);
        Assert.DoesNotContain(".staging-", output + error, StringComparison.Ordinal);
    }

    private static void CopyFolder(string from, string to, string? skip = null)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        // The skipped name is not passed down, so it applies to the top level only; a deeper
        // folder of the same name is copied.
        foreach (var folder in Directory.GetDirectories(from))
            if (Path.GetFileName(folder) != skip) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
