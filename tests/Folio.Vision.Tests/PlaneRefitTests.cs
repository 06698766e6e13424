namespace Folio.Vision.Tests;

using System.Numerics;
using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>The plane of a page partly out of the frame, whose ratio-test matches (a repeated motif, a
/// few flat shapes) leave the robust fit off the page: found again by guided matching from that fit and
/// from the plane a camera can give.</summary>
public sealed class PlaneRefitTests(FamilyPageFixture pages) : IClassFixture<FamilyPageFixture>
{
    [Theory]
    [InlineData("pattern-63-0", 0.8, 20, -0.35, 0.0, 14)]
    [InlineData("pattern-63-0", 0.8, 5, 0.0, -0.35, 12)]
    [InlineData("flatcolour-4-0", 0.6, 20, 0.3, 0.0, 5)]
    [InlineData("flatcolour-4-0", 0.8, 20, 0.0, -0.35, 32)]
    public void Refit_PagePartlyOutOfTheFrame_PlaneOnThePagesCorners(string id, double fraction, double tilt, double slideAcross, double slideDown, int noise)
    {
        // the camera slides along the page, so that a third of it leaves the frame
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, 10);
        pose = pose with { Position = pose.Position + new Vector3((float)(slideAcross * SamplePages.WidthMetres * 2), 0, (float)(slideDown * SamplePages.HeightMetres * 1.4)) };
        var frame = pages.Desk.Render(pose, new DeskLighting(NoiseSeed: noise));
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        var index = pages.Recognizer.Index;
        var page = Array.FindIndex(index.Pages, p => p.Id == id);
        using var gray = FrameMats.Gray(frame);
        var query = index.Quantize(FeatureExtractor.FromCamera(gray));
        var (from, to) = index.Matches(query, page, GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
        var size = new Size(frame.Width, frame.Height);
        Cv2.SetTheRNG(1);
        var first = GeometricVerifier.FitPlane(from, to, index.Features[page].Width, index.Features[page].Height, size);

        var match = pages.Recognizer.Refit(query, page, from, to, size, first);

        var scale = Vector2.Distance(truth[0], truth[2]);
        double Error(PlaneMatch m) => truth.Zip(m.Corners, (t, c) => Vector2.Distance(t, new Vector2(c.X, c.Y))).Max();
        Assert.NotNull(match);
        Assert.True(Error(match) < 2 + 0.03 * scale, $"corners {Error(match):F1} px off, of {scale:F0} px (the ratio-test plane: {(first is null ? "none" : $"{Error(first):F1} px off")})");
        // guided matching finds the page's features all over the part in view
        Assert.True(match.Inliers >= 2 * (first?.Inliers ?? GeometricVerifier.MinInliers), $"{match.Inliers} inliers, {first?.Inliers} before");
    }

    [Theory]
    [InlineData(0.9, 0, 0, 0f, 0f)]
    [InlineData(0.6, 35, 20, 0f, 0f)]
    [InlineData(0.4, 55, -30, 0f, 0f)]
    [InlineData(0.8, 20, 10, 0.3f, 0f)]     // the page's centre out of the frame
    [InlineData(0.7, 10, 80, 0f, -0.35f)]
    public void Skew_CameraViewOfThePage_NearNoneAndAPlaneBentOffItIsMore(double fraction, double tilt, double yaw, float slideAcross, float slideDown)
    {
        var id = "pattern-63-0";
        var pose = pages.Desk.PoseLookingAt(id, pages.Desk.DistanceForFraction(id, fraction), tilt, yaw);
        pose = pose with { Position = pose.Position + new Vector3(slideAcross * (float)SamplePages.WidthMetres * 2, 0, slideDown * (float)SamplePages.HeightMetres * 1.4f) };
        var truth = pages.Desk.ProjectPageCorners(id, pose)!;
        var size = new Size(640, 480);
        var scale = Vector2.Distance(truth[0], truth[2]);

        Assert.True(MetricPlane.Skew(Homography(truth), size) < 0.01, $"skew {MetricPlane.Skew(Homography(truth), size):F3}");
        // the far half of the page a sixth of its size along, as a plane bent onto a motif's next repeat
        // across part of the page: its axes are no longer square
        for (var edge = 0; edge < 4; edge++)
        {
            var bent = (Vector2[])truth.Clone();
            var along = Vector2.Normalize(truth[(edge + 1) % 4] - truth[edge]) * scale / 6;
            bent[(edge + 2) % 4] += along;
            bent[(edge + 3) % 4] += along;
            Assert.True(MetricPlane.Skew(Homography(bent), size) > MetricPlane.MaxSkew, $"edge {edge}: skew {MetricPlane.Skew(Homography(bent), size):F3}");
        }
    }

    // page pixels to picture pixels, the page's outer corners on `corners`
    private static double[] Homography(Vector2[] corners) =>
        PageOutline.Homography(corners.Select(c => new Point2f(c.X, c.Y)).ToArray(), 0, PageGenerator.DefaultWidth, PageGenerator.DefaultHeight);
}
