/*
 * Runs PageTracker on frames rendered from a simulated desk, where the true answer can be
 * computed. Each tracking test picks a camera pose, has the desk render it, passes the picture to
 * the tracker and compares the result with what the desk gives for that same pose. The fixture's
 * desk and page database are shared by the tests, while each test that tracks builds and disposes
 * its own tracker, because a tracker carries state from one frame to the next.
 */
namespace Folio.Vision.Tests;

using System.Numerics;

public sealed class TrackingTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    /// <summary>
    /// The page under test is the third in the database; the other-page test takes the sixth, so
    /// the database must hold at least six.
    /// </summary>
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
            // Over the 40 frames t runs from 0 to 0.975, so the second argument swings from 0.4 up
            // to about 0.55 and down to about 0.25, while the last two go from 10 to 39.25 and
            // from -20 to 19.
            var t = i / 40.0;
            var pose = pages.Desk.PoseLookingAt(Id, 0.4 + 0.15 * Math.Sin(t * 5), 10 + 30 * t, -20 + 40 * t);
            var result = tracker.Track(pages.Desk.Render(pose, new DeskLighting(NoiseSeed: i)));
            Assert.True(result.Found, $"page lost at frame {i}");
            var truth = pages.Desk.ProjectPageCorners(Id, pose)!;
            // Corners are paired by index, so a right outline in the wrong corner order fails too.
            errors.Add(Enumerable.Range(0, 4).Max(c => Vector2.Distance(truth[c], result.Corners[c])));

            // the pose: the page's centre and its top-right corner where the desk puts them in camera space
            var centre = pose.ToCamera(placement.Centre);
            // In page space the origin is the centre and the page lies in the plane y = 0.
            // Checking a corner as well as the centre tests the rotation, which the centre alone
            // cannot show.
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
        // Only the position changes; the rotation is kept, so the view slides off the page.
        var away = onPage with { Position = onPage.Position + new Vector3(0.9f, 0, 0.9f) };
        var seen = new List<bool>();
        // Each state lasts two frames, so the tracker is also checked on the frame after a hit and
        // the frame after a loss.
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
        // The alternating sign distorts the outline instead of merely shifting it: an offset of 3
        // moves each corner about 3.4 px, 60 about 67 px.
        var outline = truth.Select((c, i) => c + new Vector2(i % 2 == 0 ? offset : -offset, offset / 2)).ToArray();

        tracker.StartFrom(outline, 640, 480);
        var result = tracker.Track(pages.Desk.Render(pose, new DeskLighting(NoiseSeed: near ? 1 : 2)));

        Assert.True(result.Found);
        // The 1.5 px limit is below even the smaller starting error, so handing back the given
        // outline would fail.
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
        // The right-hand factor applies first: page to desk, then desk to camera.
        var rotation = Quaternion.Inverse(pose.Rotation) * placement.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(rotation, found.Rotation)) > 0.9999, $"rotation {found.Rotation}");
        Assert.Null(PageTracker.PoseFromOutline(page, corners[..3], pages.Desk.Intrinsics));
        Assert.Null(PageTracker.PoseFromOutline(page, [corners[0], new(float.PositiveInfinity, 0), corners[2], corners[3]], pages.Desk.Intrinsics));
    }

    [Fact]
    public void StartFrom_NotFourCorners_Refused()
    {
        using var tracker = new PageTracker(pages.Database.Find(Id)!, pages.Desk.Intrinsics);
        // Assert.Throws accepts only this exact exception type, not one derived from it.
        Assert.Throws<ArgumentException>(() => tracker.StartFrom([new(0, 0), new(10, 0), new(10, 10)], 640, 480));
        Assert.Throws<ArgumentException>(() => tracker.StartFrom([new(0, 0), new(float.NaN, 0), new(10, 10), new(0, 10)], 640, 480));
    }
}
