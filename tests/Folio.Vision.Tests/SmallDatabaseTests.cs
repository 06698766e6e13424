namespace Folio.Vision.Tests;

/// <summary>The first thing a publisher tries is a database of one page: every size of database
/// recognises its pages from their own pictures.</summary>
public sealed class SmallDatabaseTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("folio-small-db-");

    public void Dispose() => _dir.Delete(recursive: true);

    // (fraction of the picture's height the page spans, tilt, yaw)
    private static readonly (double Fraction, double Tilt, double Yaw)[] Views = [(1.0, 0, 0), (0.6, 30, 20), (0.4, 10, -15)];

    public static TheoryData<string, PageFamily[]> Databases() => new()
    {
        { "one magazine page", [PageFamily.Magazine] },
        { "two magazine pages", [PageFamily.Magazine, PageFamily.Magazine] },
        // pages of one template share their masthead, layout and lettering: nearly every word
        { "two pages of one template", [PageFamily.Template, PageFamily.Template] },
        { "one page of a repeated motif", [PageFamily.Pattern] },
    };

    [Theory]
    [MemberData(nameof(Databases))]
    public void Recognize_SmallDatabase_NamesEachPageFromItsViews(string database, PageFamily[] families)
    {
        var db = new PageDatabase();
        for (var i = 0; i < families.Length; i++)
        {
            var path = Path.Combine(_dir.FullName, $"page-{i}.png");
            // (a magazine page of its own has a seed of its own; pages of one template share the seed)
            PageGenerator.WriteFamily(path, families[i], seed: families[i] == PageFamily.Template ? 41 : 41 + i, variant: i, headline: $"Page {i}");
            db.Add(new PageEntry($"page-{i}", $"Page {i}", "{}", path, SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
        var recognizer = PageRecognizer.Build(db);
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db, 0, gapMetres: 1.5), CameraIntrinsics.Default);

        var failures = new List<string>();
        var seed = 0;
        foreach (var page in db.Pages)
        {
            foreach (var (fraction, tilt, yaw) in Views)
            {
                var pose = desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, fraction), tilt, yaw);
                var match = recognizer.Recognize(desk.Render(pose, new DeskLighting(NoiseSeed: ++seed)));
                if (match?.Page.Id != page.Id) failures.Add($"{page.Id} at {fraction:P0}, tilt {tilt}: {match?.Page.Id ?? "nothing"}");
            }
        }
        Assert.True(failures.Count == 0, $"{database}: {string.Join("; ", failures)}");
    }

    [Fact]
    public void Analyse_OnePageDatabase_DoesNotBlameThePage()
    {
        var path = Path.Combine(_dir.FullName, "only.png");
        PageGenerator.WriteFamily(path, PageFamily.Magazine, seed: 7, variant: 0, headline: "The only page");
        var db = new PageDatabase([new PageEntry("only", "Only", "{}", path, SamplePages.WidthMetres, SamplePages.HeightMetres)]);

        var entry = PageReport.Analyse(db, PageRecognizer.Build(db)).Entries.Single();

        Assert.False(entry.Flagged, string.Join("; ", entry.Reasons));
    }
}
