namespace Folio.Vision.Tests;

using System.Numerics;
using Folio.Vision.Features;

public sealed class EdgeRefinerTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    // (fraction of the picture's height, tilt, yaw, blur, corner offsets in pixels)
    public static TheoryData<double, double, double, double, float> Views() => new()
    {
        { 0.7, 0, 10, 0.6, 2.5f },
        { 0.5, 45, -20, 0.6, 4f },
        { 0.35, 30, 30, 1.5, 3f },
        { 0.8, 55, 5, 2.5, 5f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Refine_OutlineOffTheDrawnPage_MovesItsCornersOntoThePageEdges(double fraction, double tilt, double yaw, double blur, float offset)
    {
        // (a page with white margins all round: see the band test below)
        var (frame, truth) = View(4, fraction, tilt, yaw, blur);
        // each corner pushed off the page's corner in its own direction, as a fit on few matches strays
        Vector2[] pushes = [new(1, -0.5f), new(-0.4f, 1), new(-1, -0.8f), new(0.6f, 0.7f)];
        var rough = truth.Select((c, i) => c + offset * Vector2.Normalize(pushes[i])).ToArray();
        var refined = EdgeRefiner.Refine(frame, rough);

        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(refined[i], truth[i]) < 1.5f, $"corner {i}: {refined[i]}, drawn at {truth[i]} (given {rough[i]})");
    }

    [Fact]
    public void Refine_NoPageEdgeNearTheOutline_LeavesItAsGiven()
    {
        // an outline over the bare desk: no side finds a step of its own along most of it
        var id = pages.Database.Pages[0].Id;
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, 0.4), 0, 0);
        var frame = pages.Desk.Render(pose, new DeskLighting(NoiseSeed: 3));
        Vector2[] outline = [new(10, 10), new(60, 10), new(60, 70), new(10, 70)];
        Assert.Equal(outline, EdgeRefiner.Refine(frame, outline));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Refine_PageWithABandAlongItsHead_NoCornerMovesFartherOff(double fraction, double tilt, double yaw, double blur, float offset)
    {
        // a masthead band about as light as the desk: its inner edge is the head's strongest step, so the
        // head may stay where it was given, but no corner is drawn farther off the page's
        var (frame, truth) = View(3, fraction, tilt, yaw, blur);
        var rough = truth.Select((c, i) => c + new Vector2(offset * (i % 2 == 0 ? 0.8f : -0.6f), offset * 0.6f)).ToArray();

        var refined = EdgeRefiner.Refine(frame, rough);

        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(refined[i], truth[i]) <= Vector2.Distance(rough[i], truth[i]) + 0.25f, $"corner {i}: {refined[i]}, drawn at {truth[i]} (given {rough[i]})");
    }

    // the sample page at `page` drawn on the desk, and where its corners really are
    private (CameraFrame Frame, Vector2[] Truth) View(int page, double fraction, double tilt, double yaw, double blur)
    {
        var id = pages.Database.Pages[page].Id;
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
        return (pages.Desk.Render(pose, new DeskLighting(Blur: blur, Noise: 4, NoiseSeed: 9)), pages.Desk.ProjectPageCorners(id, pose)!);
    }
}
