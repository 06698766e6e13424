namespace Folio.Vision.Tests;

using System.Numerics;

public sealed class TrackingTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    private string Id => pages.Database.Pages[2].Id;

    [Fact]
    public void Track_MovingPhone_CornersAndPoseMatchTheDesk()
    {
        var page = pages.Database.Find(Id)!;
        using var tracker = new PageTracker(page, pages.Desk.Intrinsics);
        var placement = pages.Desk.Layout.Placement(Id);
        var errors = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            var t = i / 40.0;
            var pose = pages.Desk.PoseLookingAt(Id, 0.4 + 0.15 * Math.Sin(t * 5), 10 + 30 * t, -20 + 40 * t);
            var result = tracker.Track(pages.Desk.Render(pose, new DeskLighting(NoiseSeed: i)));
            Assert.True(result.Found, $"page lost at frame {i}");
            var truth = pages.Desk.ProjectPageCorners(Id, pose)!;
            errors.Add(Enumerable.Range(0, 4).Max(c => Vector2.Distance(truth[c], result.Corners[c])));

            // the pose: the page's centre and its top-right corner where the desk puts them in camera space
            var centre = pose.ToCamera(placement.Centre);
            var corner = new Vector3((float)page.WidthMetres / 2, 0, (float)page.HeightMetres / 2);
            var cornerTruth = pose.ToCamera(placement.ToDesk(corner));
            Assert.True(Vector3.Distance(centre, result.Position) < 0.01 * centre.Length() + 0.002, $"frame {i}: centre {result.Position}, truth {centre}");
            Assert.True(Vector3.Distance(cornerTruth, result.Position + Vector3.Transform(corner, result.Rotation)) < 0.015 * centre.Length() + 0.002, $"frame {i}: corner off");
        }
        errors.Sort();
        Assert.True(errors[errors.Count / 2] < 2.0, $"median corner error {errors[errors.Count / 2]:F2} px");
        Assert.True(errors[^1] < 5.0, $"worst corner error {errors[^1]:F2} px");
    }

    [Fact]
    public void Track_PageLeavesAndReturns_LostThenFoundAgain()
    {
        using var tracker = new PageTracker(pages.Database.Find(Id)!, pages.Desk.Intrinsics);
        var onPage = pages.Desk.PoseLookingAt(Id, 0.45, 15, 0);
        var away = onPage with { Position = onPage.Position + new Vector3(0.9f, 0, 0.9f) };
        var seen = new List<bool>();
        foreach (var pose in new[] { onPage, onPage, away, away, onPage, onPage })
            seen.Add(tracker.Track(pages.Desk.Render(pose, DeskLighting.Default)).Found);
        Assert.Equal([true, true, false, false, true, true], seen);
    }

    [Fact]
    public void Track_AfterReset_DetectsAfresh()
    {
        using var tracker = new PageTracker(pages.Database.Find(Id)!, pages.Desk.Intrinsics);
        var frame = pages.Desk.Render(pages.Desk.PoseLookingAt(Id, 0.5, 20, 5), DeskLighting.Default);
        Assert.True(tracker.Track(frame).Found);
        tracker.Reset();
        Assert.True(tracker.Track(frame).Found);
    }

    [Fact]
    public void Track_OtherPageInView_NotFound()
    {
        using var tracker = new PageTracker(pages.Database.Find(Id)!, pages.Desk.Intrinsics);
        var other = pages.Database.Pages[5].Id;
        var result = tracker.Track(pages.Desk.Render(pages.Desk.PoseLookingAt(other, 0.4, 10, 0), DeskLighting.Default));
        Assert.False(result.Found);
        Assert.Empty(result.Corners);
    }

    [Theory]
    [InlineData(3f, true)]     // a recognition answer's outline, a few pixels off: aligned from there
    [InlineData(60f, false)]   // an outline of another place in the picture: the page is found afresh
    public void Track_StartedFromAnOutline_FindsThePageInTheFirstFrame(float offset, bool near)
    {
        using var tracker = new PageTracker(pages.Database.Find(Id)!, pages.Desk.Intrinsics);
        var pose = pages.Desk.PoseLookingAt(Id, 0.45, 20, 10);
        var truth = pages.Desk.ProjectPageCorners(Id, pose)!;
        var outline = truth.Select((c, i) => c + new Vector2(i % 2 == 0 ? offset : -offset, offset / 2)).ToArray();

        tracker.StartFrom(outline, 640, 480);
        var result = tracker.Track(pages.Desk.Render(pose, new DeskLighting(NoiseSeed: near ? 1 : 2)));

        Assert.True(result.Found);
        for (var c = 0; c < 4; c++) Assert.True(Vector2.Distance(truth[c], result.Corners[c]) < 1.5f, $"corner {c}: {result.Corners[c]}, drawn at {truth[c]}");
    }

    [Fact]
    public void PoseFromOutline_TrueCornersGiveTheDeskPose_MalformedOutlinesNone()
    {
        var page = pages.Database.Find(Id)!;
        var pose = pages.Desk.PoseLookingAt(Id, 0.35, 25, 15);
        var corners = pages.Desk.ProjectPageCorners(Id, pose)!;
        var placement = pages.Desk.Layout.Placement(Id);

        var found = PageTracker.PoseFromOutline(page, corners, pages.Desk.Intrinsics);

        Assert.NotNull(found);
        Assert.True(Vector3.Distance(pose.ToCamera(placement.Centre), found.Position) < 0.001, $"position {found.Position}");
        var rotation = Quaternion.Inverse(pose.Rotation) * placement.Rotation;
        Assert.True(Math.Abs(Quaternion.Dot(rotation, found.Rotation)) > 0.9999, $"rotation {found.Rotation}");
        Assert.Null(PageTracker.PoseFromOutline(page, corners[..3], pages.Desk.Intrinsics));
        Assert.Null(PageTracker.PoseFromOutline(page, [corners[0], new(float.PositiveInfinity, 0), corners[2], corners[3]], pages.Desk.Intrinsics));
    }

    [Fact]
    public void StartFrom_NotFourCorners_Refused()
    {
        using var tracker = new PageTracker(pages.Database.Find(Id)!, pages.Desk.Intrinsics);
        Assert.Throws<ArgumentException>(() => tracker.StartFrom([new(0, 0), new(10, 0), new(10, 10)], 640, 480));
        Assert.Throws<ArgumentException>(() => tracker.StartFrom([new(0, 0), new(float.NaN, 0), new(10, 10), new(0, 10)], 640, 480));
    }

    // The phone moved in one step from a tracked page onto its neighbour: alignment from the last frame
    // locks onto the neighbour's print, or detection afresh finds the page's features there, and its
    // content would stand on the neighbour. The image target hides a page at its second picture in a row
    // without it, so a page reported on the other page in none of the pictures from the third on is gone
    // by the fifth.
    [Theory]
    [InlineData("recipe", 0.35, 15, 0, "model-bridge", 0.28, 40, 45)]   // a reader's report
    [InlineData("island-travel", 0.33, 12, -15, "model-bridge", 0.35, 2, -10)]
    [InlineData("model-bridge", 0.40, 16, -12, "gallery-tour", 0.29, 28, 39)]
    [InlineData("maze-night", 0.40, 9, 15, "market-web", 0.28, 5, -54)]
    public void Track_PhoneJumpsOntoTheNextPage_LosesThePageWithinFiveFrames(string from, double distance, double tilt, double yaw, string to, double distanceAfter, double tiltAfter, double yawAfter)
    {
        using var desk = new DeskSimulator(pages.Database, DeskLayout.Grid(pages.Database), pages.Desk.Intrinsics);
        using var tracker = new PageTracker(pages.Database.Find(from)!, desk.Intrinsics);
        var before = desk.PoseLookingAt(from, distance, tilt, yaw);
        tracker.StartFrom(desk.ProjectPageCorners(from, before)!, desk.Intrinsics.Width, desk.Intrinsics.Height);
        for (var i = 0; i < 10; i++) Assert.True(tracker.Track(desk.Render(Shaken(before, i), new DeskLighting(NoiseSeed: i))).Found, $"'{from}' not tracked before the jump");

        var after = desk.PoseLookingAt(to, distanceAfter, tiltAfter, yawAfter);
        var misplaced = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            var pose = Shaken(after, i);
            var result = tracker.Track(desk.Render(pose, new DeskLighting(NoiseSeed: 100 + i)));
            if (result.Found && !Where(desk, from, pose, result.Corners)) misplaced.Add(i);
        }

        Assert.True(misplaced.All(i => i < 3), $"'{from}' reported on '{to}' in the pictures {string.Join(", ", misplaced)} after the jump");
    }

    // a page kept by a reader's hand in hard but fair light: the check that it still looks like itself
    // does not drop it (a lamp's glare, a thumb over it, a dim room with the phone gliding)
    [Theory]
    [InlineData("glare")]
    [InlineData("thumb")]
    [InlineData("dim and moving")]
    public void Track_PageUnderHardButFairConditions_IsKept(string condition)
    {
        var page = pages.Database.Find("recipe")!;
        using var tracker = new PageTracker(page, pages.Desk.Intrinsics);
        var start = pages.Desk.PoseLookingAt(page.Id, 0.33, 20, 15);
        tracker.StartFrom(pages.Desk.ProjectPageCorners(page.Id, start)!, 640, 480);
        for (var i = 0; i < 24; i++)
        {
            var pose = condition == "dim and moving" ? start with { Position = start.Position + new Vector3(0.004f * i, 0, 0.002f * i) } : start;
            var light = condition switch
            {
                "glare" => new DeskLighting(Glare: 0.9, NoiseSeed: i),
                "thumb" => new DeskLighting(Thumb: true, NoiseSeed: i),
                _ => new DeskLighting(Ambient: 0.3, Noise: 5, Blur: 1.5, NoiseSeed: i),
            };
            var result = tracker.Track(pages.Desk.Render(pose, light));
            Assert.True(result.Found, $"page lost in picture {i}");
            Assert.True(Where(pages.Desk, page.Id, pose, result.Corners), $"page misplaced in picture {i}");
        }
        Assert.Equal(0, tracker.Dropped);
    }

    // a hand's shake about a pose: a millimetre or two, picture by picture
    private static PhonePose Shaken(PhonePose pose, int i) =>
        pose with { Position = pose.Position + new Vector3(0.0015f * MathF.Sin(i * 0.7f), 0.001f * MathF.Sin(i * 0.5f), 0.0015f * MathF.Cos(i * 0.9f)) };

    // corners within a few pixels of where the desk shows the page
    private static bool Where(DeskSimulator desk, string id, PhonePose pose, Vector2[] corners) =>
        desk.ProjectPageCorners(id, pose) is { } truth && Enumerable.Range(0, 4).All(c => Vector2.Distance(truth[c], corners[c]) < 12);
}
