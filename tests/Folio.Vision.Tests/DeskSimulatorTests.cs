/*
 * Checks the simulated desk that test frames are rendered from: a pose aims at a page's centre
 * from the distance asked, no corners are given for an unknown page or one behind the camera, and
 * the same pose and light give the same pixels. These tests use the second sample page; the last
 * one checks the BGR to RGBA conversion on a hand-made frame.
 */
namespace Folio.Vision.Tests;

using System.Numerics;

public sealed class DeskSimulatorTests(SamplePageFixture pages) : IClassFixture<SamplePageFixture>
{
    private string Id => pages.Database.Pages[1].Id;

    [Theory]
    [InlineData(0.4, 0, 0)]
    [InlineData(0.5, 35, 20)]
    [InlineData(0.3, 50, -90)]
    public void PoseLookingAt_AnyTiltAndYaw_PageCentreAtPrincipalPoint(double distance, double tilt, double yaw)
    {
        var pose = pages.Desk.PoseLookingAt(Id, distance, tilt, yaw);
        // Z is the depth along the viewing axis. From a camera at that distance, a centre off the
        // axis would have a smaller depth, so this checks the aim too.
        var centre = pose.ToCamera(pages.Desk.Layout.Placement(Id).Centre);
        Assert.Equal(distance, centre.Z, 4);
        var corners = pages.Desk.ProjectPageCorners(Id, pose)!;
        var middle = corners.Aggregate(Vector2.Add) / 4;
        // the corners' mean sits at the centre's picture only when the page is seen straight on
        if (tilt == 0) Assert.True(Vector2.Distance(middle, new Vector2(320, 240)) < 0.5f, $"{middle}");
        // the page's top edge is up in the picture at yaw 0: top corners above the bottom ones
        if (yaw == 0) Assert.True(corners[0].Y < corners[3].Y && corners[1].Y < corners[2].Y);
    }

    [Fact]
    public void ProjectPageCorners_PhoneLooksAway_GivesNone()
    {
        var pose = pages.Desk.PoseLookingAt(Id, 0.4, 0, 0);
        // Concatenate applies the pose's rotation first, then a half turn about X, which reverses
        // Y and Z: the camera looking straight down now looks straight up.
        var up = pose with { Rotation = Quaternion.Concatenate(pose.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)) };
        Assert.Null(pages.Desk.ProjectPageCorners(Id, up));
        Assert.Null(pages.Desk.ProjectPageCorners("no-such-page", pose));
    }

    [Fact]
    public void Render_SamePoseAndLight_SamePicture_TorchBrightensADimRoom()
    {
        var pose = pages.Desk.PoseLookingAt(Id, 0.35, 10, 0);
        var dim = new DeskLighting(Torch: false, Ambient: 0.35, NoiseSeed: 5);
        var a = pages.Desk.Render(pose, dim);
        var b = pages.Desk.Render(pose, dim);
        Assert.Equal(a.Bgr, b.Bgr);
        // The pixels are equal but the sequence numbers differ, so a frame's number cannot be used
        // to tell whether its picture changed.
        Assert.NotEqual(a.Sequence, b.Sequence);
        var lit = pages.Desk.Render(pose, dim with { Torch = true });
        Assert.True(Mean(lit) > 1.3 * Mean(a), $"torch {Mean(lit):F1}, dark {Mean(a):F1}");
    }

    [Fact]
    public void ToRgba_Pixel_SwapsChannelsAndIsOpaque()
    {
        var frame = new CameraFrame(2, 1, [1, 2, 3, 4, 5, 6], 0);
        Assert.Equal(new byte[] { 3, 2, 1, 255, 6, 5, 4, 255 }, frame.ToRgba());
    }

    private static double Mean(CameraFrame f) => f.Bgr.Average(b => (double)b);
}
