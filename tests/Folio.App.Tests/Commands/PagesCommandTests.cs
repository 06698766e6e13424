/*
 * Runs `folio pages build` and `folio pages add` as child processes through AppProcess and checks
 * the exit code, the error text and the database left on disk. Each test first calls TwoPages,
 * which fills the temp folder with two pictures and a pages.json naming them; the command then
 * works on that file, and the add tests load it again to see what was stored. xUnit makes a new
 * instance for each case, so no case sees another's pages.
 */
namespace Folio.App.Tests.Commands;

using Folio.Vision;

/// <summary><c>folio pages</c> run as a user runs it, on real page pictures.</summary>
public sealed class PagesCommandTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("folio-pages-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string Database => Path.Combine(_dir.FullName, "pages.json");

    // two sample pages, their pictures copied beside the database
    private PageEntry[] TwoPages()
    {
        // ToArray makes the copying happen once, here. Left lazy, the query would run again each
        // time the pages are walked, and File.Copy throws when its target already exists.
        var pages = SamplePages.Write(Path.Combine(_dir.FullName, "drawn"), SamplePages.DefaultServer).Pages.Take(2).Select(p =>
        {
            var copy = Path.Combine(_dir.FullName, Path.GetFileName(p.ImagePath));
            File.Copy(p.ImagePath, copy);
            return p with { ImagePath = copy };
        }).ToArray();
        new PageDatabase(pages).Save(Database);
        return pages;
    }

    [Fact]
    public void Build_PagePictureDeleted_NamesThePageAndItsPicture()
    {
        var pages = TwoPages();
        // The picture goes after the database is saved, so pages.json still names a file that is
        // no longer there.
        File.Delete(pages[1].ImagePath);
        // once an unhandled AggregateException
        var (exit, _, error) = AppProcess.Run("pages", "build", Database);
        Assert.Equal(1, exit);
        Assert.Contains($"folio pages build: picture of page '{pages[1].Id}' is missing: {pages[1].ImagePath}", error);
        Assert.DoesNotContain("Exception", error);
    }

    [Theory]
    [InlineData("--width", "Infinity")]
    [InlineData("--height", "NaN")]
    [InlineData("--width", "-0.2")]
    public void Add_SizeNotAPositiveFiniteNumber_NamesTheOption(string option, string value)
    {
        // Infinity and NaN are values a double can hold, so parsing alone does not rule them out;
        // -0.2 is finite but not positive.
        var pages = TwoPages();
        var (exit, _, error) = AppProcess.Run("pages", "add", Database, pages[0].ImagePath, "--id", "new", "--metadata", "x", option, value);
        Assert.NotEqual(0, exit);
        Assert.Contains($"{option} must be a positive, finite number of metres, got '{value}'", error);
        // A refused add must leave the database as it was: still the two pages, not three.
        Assert.Equal(2, PageDatabase.Load(Database).Pages.Count);
    }

    [Fact]
    public void Add_PictureOutsideTheFolder_IsCopiedIn()
    {
        // once stored as "../../../somewhere/page.jpg", a database that breaks when its folder moves
        TwoPages();
        // A folder beside _dir, not inside it, so a relative path from the database to this
        // picture would have to climb with "..". Dispose does not know it, hence the finally.
        var outside = Directory.CreateTempSubdirectory("folio-pages-outside-");
        try
        {
            var picture = Path.Combine(outside.FullName, "new-page.jpg");
            SamplePages.Write(Path.Combine(outside.FullName, "drawn"));
            File.Copy(Path.Combine(outside.FullName, "drawn", "recipe.jpg"), picture);
            var (exit, output, error) = AppProcess.Run("pages", "add", Database, picture, "--id", "new", "--metadata", "http://127.0.0.1:8080/new.bundle");
            Assert.True(exit == 0, error);
            var stored = PageDatabase.Load(Database).Find("new")!;
            // The copy is named after the page's id, so new-page.jpg added as "new" becomes
            // new.jpg beside pages.json.
            Assert.Equal(Path.Combine(_dir.FullName, "new.jpg"), stored.ImagePath);
            Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(stored.ImagePath));
            Assert.Contains("copied", output, StringComparison.Ordinal);
            // A quote followed by two dots would be a JSON string that starts by climbing out of
            // the folder.
            Assert.DoesNotContain("\"..", File.ReadAllText(Database), StringComparison.Ordinal);
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("same-picture", "the picture of page 'twin' is the same as that of page")]
    [InlineData("no-address", "the metadata 'gallery' of page 'twin' is not an http(s) address")]
    public void Add_DoubtfulPage_AddsItWithAWarning(string fault, string warning)
    {
        var pages = TwoPages();
        var picture = pages[0].ImagePath;
        // Each case has one fault. "same-picture" reuses the first page's picture with a proper
        // address; "no-address" takes a different picture, so that the metadata is what is wrong.
        if (fault == "no-address")
        {
            picture = Path.Combine(_dir.FullName, "other.jpg");
            SamplePages.Write(Path.Combine(_dir.FullName, "more"));
            File.Copy(Path.Combine(_dir.FullName, "more", "theatre-buttons.jpg"), picture);
        }
        var metadata = fault == "no-address" ? "gallery" : "http://127.0.0.1:8080/twin.bundle";
        var (exit, _, error) = AppProcess.Run("pages", "add", Database, picture, "--id", "twin", "--metadata", metadata);
        // A doubtful page is still accepted: exit code 0, a warning on the error stream, and the
        // page in the database.
        Assert.True(exit == 0, error);
        Assert.Contains("warning: " + warning, error, StringComparison.Ordinal);
        Assert.NotNull(PageDatabase.Load(Database).Find("twin"));
    }
}
