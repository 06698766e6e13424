namespace Folio.Vision.Tests;

using System.Numerics;
using OpenCvSharp;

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
        Database = GeneratedPages.Write(Folder, drawn.Select(d => ($"{d.Family.ToString().ToLowerInvariant()}-{d.Seed}-{d.Variant}", d.Family, d.Seed, d.Variant, $"{d.Family} {d.Seed} number {d.Variant}")));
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

    [Theory]
    [InlineData("flatcolour-4-0", 0.7, 15, 0f, 0.35f)]
    [InlineData("flatcolour-4-1", 0.8, 5, -0.3f, 0f)]
    [InlineData("pattern-63-0", 0.75, 10, 0f, -0.3f)]
    public void Recognize_FlatOrPatternedPagePartlyOutOfTheFrame_NamesItWithItsOutline(string id, double fraction, double tilt, float slideAcross, float slideDown)
    {
        // no whole outline of the page is in view, and its few distinct corners are fewer still: the
        // outline the border cuts, completed beyond it, says where the page lies
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, 10);
        pose = pose with { Position = pose.Position + new Vector3(slideAcross * (float)SamplePages.WidthMetres * 2, 0, slideDown * (float)SamplePages.HeightMetres * 1.4f) };
        var frame = pages.Desk.Render(pose, new DeskLighting(NoiseSeed: 8));
        var match = pages.Recognizer.Recognize(frame);

        Assert.Equal(id, match?.Page.Id);
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        var error = truth.Zip(match!.Corners, (t, o) => Vector2.Distance(t, o)).Max();
        var size = Vector2.Distance(truth[0], truth[2]);
        Assert.True(error < 2 + 0.05 * size, $"outline {error:F1} px from the page's corners, of {size:F0} px");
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

    [Theory]
    [InlineData("pattern-63-0", 0.4, 0, 1, 9f, 0f)]      // the desk's grain joined to a corner: the outline bulges there
    [InlineData("pattern-63-0", 0.4, 20, 2, 0f, 7f)]
    [InlineData("magazine-85-0", 0.5, 10, 0, -6f, -6f)]  // a band along the page's head inside its edge
    [InlineData("flatcolour-4-0", 0.5, 10, 3, -8f, 4f)]
    [InlineData("pattern-63-0", 0.4, 0, 0, 0f, 0f)]      // an outline on the page's corners stays on them
    public void OnEdges_OutlineBulgedAtACorner_LiesOnThePagesCorners(string id, double fraction, double tilt, int corner, float outX, float outY)
    {
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, 15);
        var frame = pages.Desk.Render(pose, new DeskLighting(NoiseSeed: 4));
        using var gray = Features.FrameMats.Gray(frame);
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        var bulged = truth.Select((c, i) => new Point2f(c.X + (i == corner ? outX : 0), c.Y + (i == corner ? outY : 0))).ToArray();

        var laid = Features.PageOutline.OnEdges(bulged, Features.PageOutline.EdgePoints(gray));

        var error = Enumerable.Range(0, 4).Max(i => Vector2.Distance(truth[i], new Vector2(laid[i].X, laid[i].Y)));
        Assert.True(error < 1.5, $"outline {error:F1} px from the page's corners");
    }

    [Fact]
    public void OnEdges_ARuleInsideAnEdgeBrokenInPlaces_LiesOnTheEdge()
    {
        // a page on the desk with a rule along its head, 7 px inside its edge, and a blot of the desk's
        // grey over its edge: the rule is followed along all its run, the edge along four fifths of it
        using var gray = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(100));
        gray.Rectangle(new Rect(180, 90, 280, 320), Scalar.All(210), -1);
        gray.Line(new Point(180, 97), new Point(459, 97), Scalar.All(40), 2);
        gray.Rectangle(new Rect(250, 86, 50, 8), Scalar.All(100), -1);
        Point2f[] truth = [new(179.5f, 89.5f), new(459.5f, 89.5f), new(459.5f, 409.5f), new(179.5f, 409.5f)];
        // the outline found a few pixels out at every corner
        var found = truth.Select(c => new Point2f(c.X + (c.X < 300 ? -3 : 3), c.Y + (c.Y < 200 ? -3 : 3))).ToArray();

        var laid = Features.PageOutline.OnEdges(found, Features.PageOutline.EdgePoints(gray));

        var error = Enumerable.Range(0, 4).Max(i => Vector2.Distance(new Vector2(truth[i].X, truth[i].Y), new Vector2(laid[i].X, laid[i].Y)));
        Assert.True(error < 1.5, $"outline {error:F1} px from the page's corners");
    }

    [Fact]
    public void OnEdges_NoEdgeAlongTheSides_KeepsTheOutline()
    {
        using var gray = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(120));
        Point2f[] outline = [new(200, 100), new(420, 110), new(430, 380), new(190, 370)];

        var laid = Features.PageOutline.OnEdges(outline, Features.PageOutline.EdgePoints(gray));

        Assert.Equal(outline, laid);
    }

    [Theory]
    [InlineData("flatcolour-4-0", 0.7, 15, 10, 0f, 0.35f)]     // its foot out of the frame: two corners in view
    [InlineData("flatcolour-4-1", 0.75, 10, 10, 0.3f, 0f)]     // its side out of the frame
    [InlineData("flatcolour-4-1", 0.7, 20, 10, -0.2f, 0.3f)]   // and a corner of the frame
    [InlineData("flatcolour-4-1", 0.7, 15, -35, -0.2f, 0.25f)] // turned: its sides leave the frame aslant
    public void FindCut_PagePartlyOutOfTheFrame_OneCompletionOnItsTrueCorners(string id, double fraction, double tilt, double yaw, float slideAcross, float slideDown)
    {
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
        pose = pose with { Position = pose.Position + new Vector3(slideAcross * (float)SamplePages.WidthMetres * 2, 0, slideDown * (float)SamplePages.HeightMetres * 1.4f) };
        var frame = pages.Desk.Render(pose, new DeskLighting(NoiseSeed: 6));
        using var gray = Features.FrameMats.Gray(frame);
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        Assert.Contains(truth, c => c.X < 0 || c.Y < 0 || c.X >= frame.Width || c.Y >= frame.Height);

        var completions = Features.PageOutline.FindCut(gray);

        // the page's whole outline, its corners beyond the border included, is among the completions
        var size = Vector2.Distance(truth[0], truth[2]);
        var error = completions.Count == 0 ? double.PositiveInfinity : completions.Min(c => Enumerable.Range(0, 4).Min(shift => Enumerable.Range(0, 4).Max(i => Vector2.Distance(truth[i], new Vector2(c[(i + shift) % 4].X, c[(i + shift) % 4].Y)))));
        Assert.True(error < 4 + 0.05 * size, $"{completions.Count} completions, the nearest {error:F1} px from the page's corners, of {size:F0} px");
    }

    [Theory]
    [InlineData(0.7, 10, 45, 0.3f, -0.3f, 3)]   // a corner out of the frame: the fourth where the sides meet
    [InlineData(0.7, 10, 45, -0.3f, 0.3f, 3)]
    [InlineData(0.7, 25, 5, 0f, 0.35f, 2)]      // its foot out of the frame: laid square to its sides
    [InlineData(0.8, 40, -20, -0.3f, 0f, 2)]
    public void Completions_OutlineTheBorderCuts_HoldThePagesWholeOutline(double fraction, double tilt, double yaw, float slideAcross, float slideDown, int cornersInView)
    {
        // the page's true outline, cut by the picture's border as the outline of its paper would be
        var id = "flatcolour-4-0";
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
        pose = pose with { Position = pose.Position + new Vector3(slideAcross * (float)SamplePages.WidthMetres * 2, 0, slideDown * (float)SamplePages.HeightMetres * 1.4f) };
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        var frame = new OpenCvSharp.Size(640, 480);
        var inside = truth.Count(c => c.X >= 3 && c.Y >= 3 && c.X <= frame.Width - 4 && c.Y <= frame.Height - 4);
        Assert.True(cornersInView == inside, $"{inside} corners in view: {string.Join(" ", truth.Select(c => $"{c.X:F0},{c.Y:F0}"))}");
        var polygon = Clipped(truth, frame.Width - 1, frame.Height - 1);

        var completions = Features.PageOutline.Completions(polygon, frame);

        // one of them, up to which corner comes first, is the page's outline (the camera's focal length
        // is among those tried)
        var error = completions.Count == 0 ? double.PositiveInfinity : completions.Min(c => Enumerable.Range(0, 4).Min(shift => Enumerable.Range(0, 4).Max(i => Vector2.Distance(truth[i], new Vector2(c[(i + shift) % 4].X, c[(i + shift) % 4].Y)))));
        var size = Vector2.Distance(truth[0], truth[2]);
        Assert.True(error < 1 + 0.01 * size, $"{completions.Count} completions, the nearest {error:F2} px from the page's corners");
    }

    // the convex outline clipped to the picture (0 to maxX, 0 to maxY), one edge of the picture at a time
    private static OpenCvSharp.Point2f[] Clipped(Vector2[] outline, float maxX, float maxY)
    {
        var points = outline.ToList();
        foreach (var (inside, cross) in new (Func<Vector2, bool>, Func<Vector2, Vector2, Vector2>)[]
        {
            (p => p.X >= 0, (a, b) => Vector2.Lerp(a, b, a.X / (a.X - b.X))),
            (p => p.Y >= 0, (a, b) => Vector2.Lerp(a, b, a.Y / (a.Y - b.Y))),
            (p => p.X <= maxX, (a, b) => Vector2.Lerp(a, b, (a.X - maxX) / (a.X - b.X))),
            (p => p.Y <= maxY, (a, b) => Vector2.Lerp(a, b, (a.Y - maxY) / (a.Y - b.Y))),
        })
        {
            var kept = new List<Vector2>();
            for (var i = 0; i < points.Count; i++)
            {
                var (a, b) = (points[i], points[(i + 1) % points.Count]);
                if (inside(a)) kept.Add(a);
                if (inside(a) != inside(b)) kept.Add(cross(a, b));
            }
            points = kept;
        }
        return points.Select(p => new OpenCvSharp.Point2f(p.X, p.Y)).ToArray();
    }

    [Theory]
    [InlineData("a cyan page on orange wood of the same grey", 200, 120, 240, 320, false)]
    [InlineData("a thumb over its lower left corner", 200, 120, 240, 320, true)]
    [InlineData("a small page, far off", 300, 200, 60, 80, false)]
    public void Find_PageAsReadersHoldIt_OutlineOnItsCorners(string what, int x, int y, int width, int height, bool thumb)
    {
        // desk and paper differ in hue only, as often on a coloured desk: 151 and 152 in grey
        using var picture = new Mat(480, 640, MatType.CV_8UC3, new Scalar(30, 150, 200));
        picture.Rectangle(new Rect(x, y, width, height), new Scalar(200, 190, 60), -1);
        picture.Rectangle(new Rect(x + width / 4, y + height / 5, width / 2, height / 4), new Scalar(40, 40, 160), -1);
        if (thumb) picture.Ellipse(new RotatedRect(new Point2f(x + 10, y + height + 30), new Size2f(70, 150), 30), new Scalar(150, 170, 215), -1);
        Point2f[] truth = [new(x - 0.5f, y - 0.5f), new(x + width - 0.5f, y - 0.5f), new(x + width - 0.5f, y + height - 0.5f), new(x - 0.5f, y + height - 0.5f)];

        var outlines = Features.PageOutline.Find(picture);

        var error = outlines.Count == 0 ? double.PositiveInfinity : outlines.Min(o => Enumerable.Range(0, 4).Min(shift => Enumerable.Range(0, 4).Max(i =>
            Vector2.Distance(new Vector2(truth[i].X, truth[i].Y), new Vector2(o[(i + shift) % 4].X, o[(i + shift) % 4].Y)))));
        Assert.True(error < 3, $"{what}: {outlines.Count} outlines, the nearest {error:F1} px from the page's corners");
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
