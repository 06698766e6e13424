namespace Folio.Vision.Tests;

using System.Numerics;

public sealed class RecognitionTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    // (fraction of the picture's height the page spans, tilt in degrees, yaw in degrees)
    private static readonly (double Fraction, double Tilt, double Yaw)[] Views =
    [
        (1.0, 0, 0), (1.0, 50, -20), (0.7, 25, 15), (0.5, 0, 90), (0.5, 40, -35), (0.3, 0, 10), (0.3, 30, -10), (0.3, 50, 25),
    ];

    [Theory]
    [MemberData(nameof(SamplePageFixture.PageIds), MemberType = typeof(SamplePageFixture))]
    public void Recognize_SamplePageFromTiltedAndDistantViews_NamesThePageAndItsOutline(string id)
    {
        var failures = new List<string>();
        var seed = 0;
        foreach (var (fraction, tilt, yaw) in Views)
        {
            var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
            var frame = pages.Desk.Render(pose, new DeskLighting(NoiseSeed: ++seed));
            var match = pages.Recognizer.Recognize(frame);
            var view = $"{fraction:P0} of the frame, tilt {tilt}, yaw {yaw}";
            if (match is null)
            {
                failures.Add($"{view}: nothing");
                continue;
            }
            if (match.Page.Id != id)
            {
                failures.Add($"{view}: {match.Page.Id}");
                continue;
            }
            var truth = pages.Desk.ProjectPageCorners(id, pose)!;
            // the outline is a first estimate (the tracker refines it to a fraction of a pixel): its centre lies
            // within 10 % of the page's size in the picture and its corners within 30 %, where the outline of a
            // wrong fit lands anywhere (corners beyond the picture's edge are extrapolated and not held to it, nor
            // then is the centre)
            var size = Vector2.Distance(truth[0], truth[2]);
            var centreError = Vector2.Distance(truth.Aggregate(Vector2.Add) / 4, match.Corners.Aggregate(Vector2.Add) / 4);
            var inside = Enumerable.Range(0, 4).Where(i => truth[i] is { X: >= 0 and < 640, Y: >= 0 and < 480 }).ToArray();
            var error = inside.Length == 0 ? 0 : inside.Max(i => Vector2.Distance(truth[i], match.Corners[i]));
            if ((inside.Length == 4 && centreError > 2 + 0.10 * size) || error > 2 + 0.30 * size)
                failures.Add($"{view}: centre off by {centreError:F1} px, corners by {error:F1} px, of {size:F0}");
            if (match.Score is <= 0.5 or >= 1) failures.Add($"{view}: score {match.Score}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [InlineData(5, 0.35, 0.0, 0.0)]     // a middle page of the grid, its neighbours on every side
    [InlineData(6, 0.35, 15.0, 10.0)]
    [InlineData(1, 0.30, 20.0, -10.0)]  // a page on the grid's edge
    [InlineData(9, 0.40, 5.0, 30.0)]
    public void Recognize_PagesSideBySide_NamesTheAimedPageWithItsOutline(int aimed, double distance, double tilt, double yaw)
    {
        // the sample pages two centimetres apart, four to a row: the phone aimed at one sees its neighbours too
        using var desk = new DeskSimulator(pages.Database, DeskLayout.Grid(pages.Database, 4, gapMetres: 0.02), CameraIntrinsics.Default);
        var id = pages.Database.Pages[aimed].Id;
        var pose = desk.PoseLookingAt(id, distance, tilt, yaw);
        var inView = pages.Database.Pages.Count(p => desk.ProjectPageCorners(p.Id, pose) is { } c && c.Any(v => v is { X: >= 0 and < 640, Y: >= 0 and < 480 }));
        Assert.True(inView >= 3, $"only {inView} pages in view");

        var match = pages.Recognizer.Recognize(desk.Render(pose, new DeskLighting(NoiseSeed: aimed)));

        Assert.Equal(id, match?.Page.Id);
        // the outline is a first estimate, within 3 % of the page's size in the picture (the tracker refines it)
        var truth = desk.ProjectPageCorners(id, pose)!;
        var size = Vector2.Distance(truth[0], truth[2]);
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(truth[i], match!.Corners[i]) < 2 + 0.03 * size, $"corner {i}: {match.Corners[i]}, drawn at {truth[i]}, of {size:F0} px");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(90.0)]
    public void Recognize_UprightCameraOverTheAppsDesk_NamesEveryPageAimedAt(double yaw)
    {
        // the app's desk (the default grid) seen by the desk camera held upright, as on a tall screen, from
        // 0.3 m: the pages above and below are in view too
        var sideways = CameraIntrinsics.Default;
        var upright = new CameraIntrinsics(sideways.Fy, sideways.Fx, sideways.Cy, sideways.Cx, sideways.Height, sideways.Width);
        using var desk = new DeskSimulator(pages.Database, DeskLayout.Grid(pages.Database), upright);
        var answers = new List<string>();
        foreach (var page in pages.Database.Pages)
        {
            var pose = desk.PoseLookingAt(page.Id, 0.3, 0, yaw);
            // as the app sends it: a JPEG of quality 85, decoded by the service
            using var sent = FrameDecoding.Decode(FrameEncoding.ToJpeg(desk.Render(pose, new DeskLighting(NoiseSeed: answers.Count)), 85));
            var match = pages.Recognizer.Recognize(sent);
            if (match?.Page.Id != page.Id) answers.Add($"{page.Id}: {match?.Page.Id ?? "nothing"}");
        }
        Assert.True(answers.Count == 0, string.Join("; ", answers));
    }

    [Theory]
    [InlineData(false, 1.0, 0.0)]
    [InlineData(true, 0.35, 0.0)]
    [InlineData(false, 1.0, 70.0)]
    public void Recognize_DeskWithoutPages_FindsNothing(bool torch, double ambient, double tilt)
    {
        // far away from every page, looking at bare wood (and, tilted, at the wall beyond it)
        var somePage = pages.Database.Pages[0].Id;
        var look = pages.Desk.PoseLookingAt(somePage, 0.4, tilt, 0);
        var offset = new Vector3(-0.8f, 0, 0.8f);
        for (var i = 0; i < 6; i++)
        {
            var pose = look with { Position = look.Position + offset * (1 + i * 0.3f) };
            Assert.Null(pages.Recognizer.Recognize(pages.Desk.Render(pose, new DeskLighting(torch, ambient, NoiseSeed: i))));
        }
    }

    [Fact]
    public void Recognize_DimRoomWithTorch_StillNamesThePage()
    {
        var id = pages.Database.Pages[4].Id;
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, 0.6), 20, 0);
        Assert.Equal(id, pages.Recognizer.Recognize(pages.Desk.Render(pose, new DeskLighting(Torch: true, Ambient: 0.3, Blur: 1.0, Noise: 4)))?.Page.Id);
    }

    [Fact]
    public void SaveAndLoad_Index_AnswersAsTheBuiltOne()
    {
        var path = Path.Combine(Path.GetTempPath(), $"folio-index-{Guid.NewGuid():N}.idx");
        try
        {
            pages.Recognizer.Save(path);
            var loaded = PageRecognizer.Load(path);
            Assert.Equal(pages.Database.Pages.Select(p => p.Metadata), loaded.Pages.Select(p => p.Metadata));
            var id = pages.Database.Pages[7].Id;
            var frame = pages.Desk.Render(pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, 0.5), 30, 10), DeskLighting.Default);
            var built = pages.Recognizer.Recognize(frame);
            var again = loaded.Recognize(frame);
            Assert.Equal(id, again?.Page.Id);
            Assert.Equal(built!.Score, again!.Score, 6);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Load_TruncatedIndex_FailsNamingTheFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"folio-index-{Guid.NewGuid():N}.idx");
        try
        {
            pages.Recognizer.Save(path);
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            var e = Assert.Throws<InvalidDataException>(() => PageRecognizer.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Recognize_ConcurrentQueries_AllAnswerTheirOwnPage()
    {
        var ids = pages.Database.Pages.Take(6).Select(p => p.Id).ToArray();
        var frames = ids.Select(id => pages.Desk.Render(pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, 0.7), 15, 0), DeskLighting.Default)).ToArray();
        var answers = new string?[ids.Length * 4];
        Parallel.For(0, answers.Length, i => answers[i] = pages.Recognizer.Recognize(frames[i % ids.Length])?.Page.Id);
        for (var i = 0; i < answers.Length; i++) Assert.Equal(ids[i % ids.Length], answers[i]);
    }

    [Fact]
    public void Recognize_InRounds_AnswersAsInOne()
    {
        // far, blurred and steep views, some of which only the later searches find, and views between pages
        (double Fraction, double Tilt, double Blur)[] views = [(0.7, 20, 0.6), (0.2, 10, 0.6), (0.15, 30, 0.6), (0.5, 20, 5), (0.3, 45, 3)];
        var later = 0;
        var failures = new List<string>();
        var frames = new List<(string View, CameraFrame Frame)>();
        foreach (var page in pages.Database.Pages)
            foreach (var (fraction, tilt, blur) in views)
                frames.Add(($"{page.Id} at {fraction:P0}, tilt {tilt}, blur {blur}", pages.Desk.Render(pages.Desk.PoseLookingAt(page.Id, pages.Desk.DistanceForFraction(page.Id, fraction), tilt, 10), new DeskLighting(Blur: blur))));
        var between = pages.Desk.PoseLookingAt("skyline", 0.5, 5, 0);
        for (var step = 1; step <= 4; step++)
            frames.Add(($"between pages, step {step}", pages.Desk.Render(between with { Position = between.Position + new Vector3(0.06f * step, 0, 0) }, DeskLighting.Default)));
        foreach (var (view, frame) in frames)
        {
            var whole = pages.Recognizer.Recognize(frame)?.Page.Id;
            var match = pages.Recognizer.Recognize(frame, RecognitionLooks.First);
            var centre = new Vector2((frame.Width - 1) / 2f, (frame.Height - 1) / 2f);
            if (!RecognitionRounds.FirstIsEnough(match is null ? [] : [(match.Corners, match.Inliers)], centre))
            {
                var all = pages.Recognizer.Recognize(frame, RecognitionLooks.All);
                if (all is not null && match is null) later++;
                match = all;
            }
            if (match?.Page.Id != whole) failures.Add($"{view}: {whole ?? "none"} in one round, {match?.Page.Id ?? "none"} in rounds");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
        Assert.True(later > 0, "no view needed a later round");
    }
}
