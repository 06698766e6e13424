namespace Folio.Vision.Tests;

using System.Numerics;

/// <summary>Generated pages of the hard families, written to a temporary folder once for the class, with
/// their recogniser and a desk that lays them far apart.</summary>
public sealed class FamilyPageFixture : IDisposable
{
    public FamilyPageFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), $"folio-families-{Guid.NewGuid():N}");
        (PageFamily Family, int Seed, int Variant)[] drawn =
        [
            (PageFamily.FlatColour, 4, 0), (PageFamily.FlatColour, 4, 1),
            (PageFamily.Template, 52, 0), (PageFamily.Template, 52, 1), (PageFamily.Template, 52, 2),
            (PageFamily.Pattern, 63, 0), (PageFamily.Photo, 74, 0), (PageFamily.Magazine, 85, 0),
        ];
        var entries = new List<PageEntry>();
        foreach (var (family, seed, variant) in drawn)
        {
            var id = $"{family.ToString().ToLowerInvariant()}-{seed}-{variant}";
            var path = Path.Combine(Folder, id + ".jpg");
            PageGenerator.WriteFamily(path, family, seed, variant, $"{family} {seed} number {variant}");
            entries.Add(new PageEntry(id, id, $"http://127.0.0.1/bundles/{id}.bundle", path, SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
        Database = new PageDatabase(entries);
        Recognizer = PageRecognizer.Build(Database);
        Desk = new DeskSimulator(Database, DeskLayout.Grid(Database, 4, gapMetres: 1.5), CameraIntrinsics.Default);
    }

    public string Folder { get; }

    public PageDatabase Database { get; }

    public PageRecognizer Recognizer { get; }

    public DeskSimulator Desk { get; }

    public static TheoryData<string> Ids() => new()
    {
        "flatcolour-4-0", "flatcolour-4-1", "template-52-0", "template-52-1", "template-52-2", "pattern-63-0", "photo-74-0", "magazine-85-0",
    };

    public void Dispose()
    {
        Desk.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

public sealed class PageFamilyTests(FamilyPageFixture pages) : IClassFixture<FamilyPageFixture>
{
    private static readonly (double Fraction, double Tilt, double Yaw)[] Views = [(0.8, 0, 0), (0.6, 30, 20), (0.45, 45, -15)];

    [Theory]
    [MemberData(nameof(FamilyPageFixture.Ids), MemberType = typeof(FamilyPageFixture))]
    public void Recognize_PageAmongItsLookalikes_NamesItOrNothingButNeverASibling(string id)
    {
        // a flat page's colour twin, a template's other pages: each view names its own page; none is
        // ever taken for another page, and most views are named
        var named = 0;
        var seed = 0;
        foreach (var (fraction, tilt, yaw) in Views)
        {
            var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
            var match = pages.Recognizer.Recognize(pages.Desk.Render(pose, new DeskLighting(NoiseSeed: ++seed)));
            if (match is null) continue;
            Assert.True(match.Page.Id == id, $"{fraction:P0}, tilt {tilt}: taken for {match.Page.Id} (score {match.Score:F2})");
            named++;
        }
        Assert.True(named >= 2, $"named in {named} of {Views.Length} views");
    }

    [Fact]
    public void Recognize_PagesDifferingOnlyInColour_AreToldApart()
    {
        // each twin is named in most views and never taken for the other, whose shapes are the same
        string[] twins = ["flatcolour-4-0", "flatcolour-4-1"];
        foreach (var (id, other) in new[] { (twins[0], twins[1]), (twins[1], twins[0]) })
        {
            var named = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, 0.5 + 0.1 * i), 10 * i, 5 * i);
                var lighting = new DeskLighting(Torch: i == 3, Ambient: 1 - 0.15 * i, NoiseSeed: 10 + i);
                var match = pages.Recognizer.Recognize(pages.Desk.Render(pose, lighting));
                Assert.True(match is null || match.Page.Id == id, $"view {i} of {id}: taken for {match?.Page.Id} ({match?.Score:F2})");
                if (match is not null) named.Add($"view {i}");
            }
            Assert.True(named.Count >= 3, $"{id} named only in {string.Join(", ", named)}");
        }
    }
}
