namespace Folio.Vision.Tests;

using Folio.Vision.Rendering;

/// <summary>Pages of a few flat shapes and magazine pages, twenty of each, written to a temporary folder
/// once for the class.</summary>
public sealed class FlatAndMagazinePagesFixture : IDisposable
{
    public FlatAndMagazinePagesFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), $"folio-flat-{Guid.NewGuid():N}");
        var drawn = Enumerable.Range(0, 20).Select(i => (PageFamily.FlatColour, 300 + i)).Concat(Enumerable.Range(0, 20).Select(i => (PageFamily.Magazine, 400 + i)));
        Database = GeneratedPages.Write(Folder, drawn.Select(d => ($"{d.Item1.ToString().ToLowerInvariant()}-{d.Item2}", d.Item1, d.Item2, 0, $"{d.Item1} {d.Item2}")));
        Recognizer = PageRecognizer.Build(Database);
        Desk = new DeskSimulator(Database, DeskLayout.Grid(Database, 8, gapMetres: 1.5), CameraIntrinsics.Default);
    }

    public string Folder { get; }

    public PageDatabase Database { get; }

    public PageRecognizer Recognizer { get; }

    public DeskSimulator Desk { get; }

    public void Dispose()
    {
        Desk.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

public sealed class SmallSoftPageTests(FlatAndMagazinePagesFixture pages) : IClassFixture<FlatAndMagazinePagesFixture>
{
    [Theory]
    [InlineData(125, "flatcolour-305")]   // 17 %, beside the centre, smeared, under a thumb
    [InlineData(129, "flatcolour-309")]   // 24 %, beside the centre, smeared, in a dim room
    public void Recognize_SmallPageOfFewShapes_NamedByItsOutlineAndLooks(int seed, string id)
    {
        // too few of the page's corners survive to be matched, but its outline against the desk shows
        // where it lies, and through it the picture looks like this page and no other
        var view = CompoundView.Draw(seed);

        var match = pages.Recognizer.Recognize(pages.Desk.Render(view.Pose(pages.Desk, id), view.Lighting));

        Assert.Equal(id, match?.Page.Id);
    }

    [Fact]
    public void Recognize_SmallMagazinePageBesideTheCentre_NeverItsNeighbour()
    {
        // 19 % of the frame's height, beside the centre, noisy: a page of the same layout is no answer
        var view = CompoundView.Draw(37);

        var match = pages.Recognizer.Recognize(pages.Desk.Render(view.Pose(pages.Desk, "magazine-417"), view.Lighting));

        Assert.True(match is null || match.Page.Id == "magazine-417", $"taken for {match?.Page.Id}");
    }
}
