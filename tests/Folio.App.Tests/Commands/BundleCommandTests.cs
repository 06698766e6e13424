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
}
