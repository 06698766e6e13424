/*
 * Checks that page entries survive a save and a load, that a faulty file is refused with a message
 * naming both the file and the fault, and that the sample database meets the rules for its bundle
 * addresses. The first two work in a temporary folder made for each test case and deleted by
 * Dispose; the last only reads the samples.
 */
namespace Folio.Vision.Tests;

public sealed class PageDatabaseTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("folio-pages-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void SaveAndLoad_ImagePathsRelativeToTheFile_ComeBackAbsolute()
    {
        var images = Directory.CreateDirectory(Path.Combine(_dir.FullName, "pictures"));
        // No a.jpg is ever written: saving and loading handle the path alone and do not need the
        // picture.
        var db = new PageDatabase([new PageEntry("a", "Page A", "http://127.0.0.1:8765/bundles/a.bundle", Path.Combine(images.FullName, "a.jpg"), 0.21, 0.29)]);
        var file = Path.Combine(_dir.FullName, "pages.json");
        db.Save(file);
        // The path is stored relative to the folder of pages.json, with a forward slash whatever
        // the platform's separator.
        Assert.Contains("\"pictures/a.jpg\"", File.ReadAllText(file));
        var loaded = PageDatabase.Load(file);
        // The entries were made with absolute paths, so equality also requires Load to join the
        // stored path to the file's folder again.
        Assert.Equal(db.Pages, loaded.Pages);
        Assert.Equal("Page A", loaded.Find("a")?.Name);
        // Ids are matched by case, and an unknown one gives null instead of throwing.
        Assert.Null(loaded.Find("A"));
    }

    /// <summary>
    /// The faults run from the outside in: syntax, the missing list, a missing id (pages count from
    /// 0), a zero width, and an id used twice.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"other\": []}", "no \"pages\"")]
    [InlineData("{\"pages\": [{\"name\": \"x\", \"image\": \"x.jpg\", \"widthMetres\": 0.2, \"heightMetres\": 0.3}]}", "page 0 needs an \"id\"")]
    [InlineData("{\"pages\": [{\"id\": \"x\", \"image\": \"x.jpg\", \"widthMetres\": 0, \"heightMetres\": 0.3}]}", "positive, finite size")]
    [InlineData("{\"pages\": [{\"id\": \"x\", \"image\": \"x.jpg\", \"widthMetres\": 0.2, \"heightMetres\": 0.3}, {\"id\": \"x\", \"image\": \"y.jpg\", \"widthMetres\": 0.2, \"heightMetres\": 0.3}]}", "already in the database")]
    public void Load_BadFile_FailsNamingFileAndFault(string json, string reason)
    {
        var file = Path.Combine(_dir.FullName, "bad.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<InvalidDataException>(() => PageDatabase.Load(file));
        Assert.Contains(file, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void SamplePages_Metadata_NamesBundlesAndTheLiveAndDailyStems()
    {
        var db = PageDatabase.Load(SamplePageFixture.FindDatabase());
        Assert.True(db.Pages.Count >= 12);
        Assert.All(db.Pages, p => Assert.True(File.Exists(p.ImagePath), p.ImagePath));
        Assert.All(db.Pages, p => Assert.StartsWith("http://127.0.0.1:8765/bundles/", p.Metadata, StringComparison.Ordinal));
        // every page names a full bundle address, except the two stems the app completes
        Assert.Single(db.Pages, p => p.Metadata.Contains("LIVE-NYC", StringComparison.Ordinal) && !p.Metadata.Contains(".bundle", StringComparison.Ordinal));
        Assert.Single(db.Pages, p => p.Metadata.Contains("DAILY-SWAP", StringComparison.Ordinal) && !p.Metadata.Contains(".bundle", StringComparison.Ordinal));
        // Together with the two Single checks this leaves no third kind of address, and the two
        // stems must be two different pages: were they one, the count would not be 2 short.
        Assert.Equal(db.Pages.Count - 2, db.Pages.Count(p => p.Metadata.EndsWith(".bundle", StringComparison.Ordinal)));
    }
}
