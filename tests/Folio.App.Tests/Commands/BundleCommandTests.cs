namespace Folio.App.Tests.Commands;

using System.IO.Compression;

/// <summary><c>folio bundle check</c> on bundle files a hostile server could send.</summary>
public sealed class BundleCommandTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("folio-bundle-check-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Check_ManifestTextNotUtf8_NamesTheBundleAndTheFault()
    {
        var file = Path.Combine(_dir.FullName, "broken.bundle");
        var manifest = System.Text.Encoding.UTF8.GetBytes("""{ "format": 1, "main": "Page?", "assets": { "Page?": { "name": "Page" } } }""");
        manifest[Array.IndexOf(manifest, (byte)'?')] = 0xC3; // the start of a two-byte letter, followed by a quote
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
        using (var s = zip.CreateEntry("manifest.json").Open())
            s.Write(manifest);

        // once an unhandled exception
        var (exit, _, error) = AppProcess.Run("bundle", "check", file);
        Assert.Equal(1, exit);
        Assert.Contains("folio bundle check: ", error);
        Assert.Contains("broken.bundle: manifest.json: a text holds bytes that are not UTF-8", error);
        Assert.DoesNotContain("Unhandled", error);
    }

    [Fact]
    public void Pack_ButtonWithoutItsCompanions_WarnsOfEachNamingTheObject()
    {
        // once "a valid bundle", and in the app a note at each press that did nothing
        var source = Directory.CreateDirectory(Path.Combine(_dir.FullName, "button")).FullName;
        File.WriteAllText(Path.Combine(source, "manifest.json"), """
            { "format": 1, "main": "Content", "assets": { "Content": { "name": "Content", "children": [
              { "name": "Poster" },
              { "name": "Button", "components": [ { "type": "ButtonControlQARN", "settings": { "target": { "ref": "Content/Poster" }, "buttonFunction": "Enlarge" } } ] } ] } } }
            """);
        var (exit, output, error) = AppProcess.Run("bundle", "pack", source, Path.Combine(_dir.FullName, "button.bundle"));
        Assert.True(exit == 0, error);
        var warnings = error.Split('\n').Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        foreach (var missing in new[] { "no collider on Button", "no AnimationController on Button", "no AudioSource on Button", "target Poster has no ButtonFunctionsQARN" })
            Assert.Single(warnings, w => w.Contains("object 'Content/Button': ButtonControlQARN: " + missing, StringComparison.Ordinal));
        Assert.Contains("packed", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("gallery-tour")]     // shares the cube and the framed picture
    [InlineData("theatre-buttons")]  // makes its trailer from clips.json, and has buttons
    public void Pack_SamplePageFolderAsItIs_PacksWithTheSharedFilesAndNoWarning(string page)
    {
        // once "manifest.json: asset 'cube.gltf' is not in the bundle": the shared files live beside it
        var source = Path.Combine(Pages.SampleBundlesTests.RepoContent(), "bundles", "pages", page);
        var (exit, output, error) = AppProcess.RunWithin(TimeSpan.FromMinutes(4), "bundle", "pack", source, Path.Combine(_dir.FullName, page + ".bundle"));
        Assert.True(exit == 0, error);
        Assert.Contains("with the shared files of", output, StringComparison.Ordinal);
        Assert.DoesNotContain("warning:", error, StringComparison.Ordinal);
        var check = AppProcess.Run("bundle", "check", Path.Combine(_dir.FullName, page + ".bundle"));
        Assert.True(check.ExitCode == 0, check.Error);
    }
}
