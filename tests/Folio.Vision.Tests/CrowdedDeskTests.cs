namespace Folio.Vision.Tests;

using System.Numerics;

/// <summary>An index crowded with pages of repeated motifs (about a dozen of each motif), a few pages of
/// other kinds among them, written to a temporary folder once for the class.</summary>
public sealed class CrowdedDeskFixture : IDisposable
{
    public const int MotifPages = 48;

    public CrowdedDeskFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), $"folio-crowded-{Guid.NewGuid():N}");
        var drawn = Enumerable.Range(0, MotifPages).Select(i => (PageFamily.Pattern, 1000 + i))
            .Concat([(PageFamily.Magazine, 21), (PageFamily.Photo, 22), (PageFamily.Template, 23), (PageFamily.Magazine, 24)]);
        Database = GeneratedPages.Write(Folder, drawn.Select(d => ($"{d.Item1.ToString().ToLowerInvariant()}-{d.Item2}", d.Item1, d.Item2, 0, $"{d.Item1} {d.Item2} crowd")));
        Recognizer = PageRecognizer.Build(Database);
    }

    public string Folder { get; }

    public PageDatabase Database { get; }

    public PageRecognizer Recognizer { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class CrowdedDeskTests(CrowdedDeskFixture pages) : IClassFixture<CrowdedDeskFixture>
{
    [Theory]
    [InlineData("magazine-21", 0.45, 0.0, 0.03)]   // between two motif pages, a few centimetres apart
    [InlineData("photo-22", 0.47, 20.0, 0.01)]      // a photo to its edges: no outline of its own
    [InlineData("template-23", 0.40, 10.0, 0.02)]
    [InlineData("magazine-24", 0.35, 15.0, 0.005)]  // pages almost touching, taken for one by their edges
    public void Recognize_PageBetweenMotifPages_NamesTheAimedPage(string id, double fraction, double tilt, double gap)
    {
        // the motif pages beside it show many more features than the aimed page, and every page of their
        // motif in the index looks like them: the aimed page must still be named
        var left = pages.Database.Pages[fraction > 0.4 ? 3 : 7];
        var right = pages.Database.Pages[fraction > 0.4 ? 10 : 14];
        var aimed = pages.Database.Pages.Single(p => p.Id == id);
        var layout = new DeskLayout();
        PageEntry[] row = [left, aimed, right];
        for (var i = 0; i < row.Length; i++)
            layout.Place(row[i].Id, new PagePlacement(new Vector3((float)((i - 1) * (SamplePages.WidthMetres + gap)), 0, 0), 0));
        using var desk = new DeskSimulator(new PageDatabase(row), layout, CameraIntrinsics.Default);
        var pose = desk.PoseLookingAt(id, desk.DistanceForFraction(id, fraction), tilt, 0);

        var match = pages.Recognizer.Recognize(desk.Render(pose, new DeskLighting(NoiseSeed: 5)));

        Assert.Equal(id, match?.Page.Id);
    }

    [Theory]
    [InlineData("pattern-1005", "magazine-21", 0.36, 10.0)]   // the motif page on the right
    [InlineData("pattern-1017", "photo-22", 0.34, 18.0)]
    [InlineData("pattern-1021", "pattern-1003", 0.31, 19.0)]  // beside a page of another motif
    public void Recognize_TwoPagesTakenForOne_NamesTheAimedPage(string id, string neighbour, double fraction, double tilt)
    {
        // two pages almost touching: their edges give one outline about as long for its width as a page,
        // which holds the picture's centre
        PageEntry[] pair = [pages.Database.Pages.Single(p => p.Id == neighbour), pages.Database.Pages.Single(p => p.Id == id)];
        var layout = new DeskLayout();
        for (var i = 0; i < pair.Length; i++)
            layout.Place(pair[i].Id, new PagePlacement(new Vector3((float)((i - 0.5) * (SamplePages.WidthMetres + 0.004)), 0, 0), 0));
        using var desk = new DeskSimulator(new PageDatabase(pair), layout, CameraIntrinsics.Default);
        var pose = desk.PoseLookingAt(id, desk.DistanceForFraction(id, fraction), tilt, 0);

        var match = pages.Recognizer.Recognize(desk.Render(pose, new DeskLighting(NoiseSeed: 9)));

        Assert.Equal(id, match?.Page.Id);
    }
}
