/*
 * Runs the real program's page commands through AppProcess and checks that bad input ends in an
 * error naming the culprit. TwoPages prepares a small valid database, each test then spoils one
 * thing, a picture or a size, and reads the exit code and error text. xUnit makes a new instance
 * for each case, so no case sees another's folder.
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
        // ToArray runs the copying once, here; left lazy, a second enumeration would copy again
        // and File.Copy would throw because the target exists.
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
        // The saved database still lists this picture, so the build meets an entry whose file is
        // gone.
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
        var pages = TwoPages();
        var (exit, _, error) = AppProcess.Run("pages", "add", Database, pages[0].ImagePath, "--id", "new", "--metadata", "x", option, value);
        Assert.NotEqual(0, exit);
        Assert.Contains($"{option} must be a positive, finite number of metres, got '{value}'", error);
        // The refused page must not have been saved: the two from TwoPages remain.
        Assert.Equal(2, PageDatabase.Load(Database).Pages.Count);
    }
}
