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

    [Theory]
    [InlineData("pattern-63-0", 0.7, 0, 0.0, 3.0)]      // a dense motif: the ratio test rejects its tiles
    [InlineData("pattern-63-0", 0.6, 50, 0.0, 0.6)]     // and steep
    [InlineData("pattern-63-0", 0.6, 15, 0.9, 0.6)]     // under a lamp's glare
    [InlineData("flatcolour-4-0", 0.3, 10, 0.0, 0.6)]   // a few flat shapes, small in the frame
    [InlineData("flatcolour-4-1", 0.7, 45, 0.0, 0.6)]   // and steep
    [InlineData("flatcolour-4-0", 0.7, 5, 0.9, 2.5)]    // soft, under glare
    public void Recognize_HardViewOfAFlatOrPatternedPage_NamesItWithItsOutline(string id, double fraction, double tilt, double glare, double blur)
    {
        // pages that give few distinct corners are found from their outline on the desk and matches
        // sought near their place; the answer's outline lies on the page's true corners
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, 10);
        var frame = pages.Desk.Render(pose, new DeskLighting(Blur: blur, NoiseSeed: 7, Glare: glare));
        var match = pages.Recognizer.Recognize(frame);
        Assert.NotNull(match);
        Assert.Equal(id, match.Page.Id);
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        var error = truth.Zip(match.Corners, (t, o) => Vector2.Distance(t, o)).Max();
        var size = Vector2.Distance(truth[0], truth[2]);
        Assert.True(error < 2 + 0.03 * size, $"outline {error:F1} px from the page's corners, of {size:F0} px");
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

public sealed class PageOutlineTests(FamilyPageFixture pages) : IClassFixture<FamilyPageFixture>
{
    [Theory]
    [InlineData("flatcolour-4-0", 0.6, 0, 0.6)]
    [InlineData("pattern-63-0", 0.5, 35, 0.6)]
    [InlineData("pattern-63-0", 0.7, 10, 3.0)]   // out of focus
    public void Find_PageOnTheDesk_OutlineOnItsTrueCorners(string id, double fraction, double tilt, double blur)
    {
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, 20);
        var frame = pages.Desk.Render(pose, new DeskLighting(Blur: blur, NoiseSeed: 3));
        using var gray = Features.FrameMats.Gray(frame);
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;

        var outlines = Features.PageOutline.Find(gray);

        // the first outline is the page under the centre; its corners, up to which comes first, lie on the page's
        var first = Assert.Single(outlines.Take(1));
        var error = Enumerable.Range(0, 4).Min(shift => Enumerable.Range(0, 4).Max(i => Vector2.Distance(truth[i], new Vector2(first[(i + shift) % 4].X, first[(i + shift) % 4].Y))));
        Assert.True(error < 5, $"outline {error:F1} px from the page's corners");
    }

    [Fact]
    public void Find_BareDesk_NoOutline()
    {
        // the desk's planks are long strips, not page-sized quadrilaterals of one region
        var id = "photo-74-0";
        var pose = pages.Desk.PoseLookingAt(id, 0.5, 20, 0);
        var frame = pages.Desk.Render(pose with { Position = pose.Position + new Vector3(1.2f, 0, 0.9f) }, new DeskLighting(NoiseSeed: 4));
        using var gray = Features.FrameMats.Gray(frame);

        Assert.Empty(Features.PageOutline.Find(gray));
    }
}
