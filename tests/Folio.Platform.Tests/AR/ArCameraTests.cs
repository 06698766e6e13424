namespace Folio.Platform.Tests.AR;

using System.Numerics;
using Folio.Platform.AR;

[Collection(RecognitionCollection.Name)]
public sealed class ArCameraTests(RecognitionService service)
{
    // The background picture is the middle of the camera picture in the viewport's shape, and the 3D
    // camera sees what it shows: a page corner in the picture lands where the 3D camera projects it.
    [Theory]
    [InlineData(540, 960)]   // tall phone screen: the upright picture, cut at the sides
    [InlineData(1280, 720)]  // wide window: the sideways picture, cut at top and bottom
    [InlineData(800, 600)]   // the picture's own shape: nothing cut
    public async Task ArCamera_ScreenShape_BackgroundAndViewLineUp(int screenWidth, int screenHeight)
    {
        using var rig = new ArRig(service.PagesPath);
        rig.World.Screen.Width = screenWidth;
        rig.World.Screen.Height = screenHeight;
        rig.Phone.MoveToPage("gallery-tour", 0.45f, 20);
        var template = rig.MakeInactive("Page Template");
        var target = template.AddComponent<ImageTarget>();
        template.SetActive(true);
        await rig.Step(2);
        var handle = target.BeginTracking(service.Pages.Find("gallery-tour")!);
        Assert.True(await rig.StepUntil(() => handle.Status == TargetStatus.Tracked));

        var k = rig.Source.Intrinsics;
        Assert.Equal(screenHeight > screenWidth, k.Height > k.Width);
        var texture = rig.Camera.BackgroundTexture!;
        Assert.Same(texture, rig.Camera.Camera!.backgroundTexture);
        Assert.Equal((double)screenWidth / screenHeight, (double)texture.Width / texture.Height, 2);
        // a screen larger than the picture taken shows one drawn at its own size, pixel for pixel
        bool larger = Math.Max(screenWidth, screenHeight) > Math.Max(k.Width, k.Height);
        Assert.Equal(larger ? (screenWidth, screenHeight) : (texture.Width, texture.Height), (texture.Width, texture.Height));
        var shown = larger ? rig.Source.ShownIntrinsics : k;

        // the page's top-left corner, placed in 3D by tracking, projected by the 3D camera onto the screen,
        // against the same corner in the picture mapped through the cut onto the screen
        var page = handle.Page;
        var corner3d = target.Transform.TransformPoint(new Vector3(-(float)page.WidthMetres / 2, 0, (float)page.HeightMetres / 2));
        var onScreen = rig.Camera.Camera.WorldToScreenPoint(corner3d);
        var taken = rig.Source.Desk!.ProjectPageCorners(page.Id, rig.Phone.Pose)![0];
        // the same corner in the picture shown: same view, its own pixel size about its centre
        float zoom = (float)(shown.Fy / k.Fy);
        var inPicture = new Vector2((float)((taken.X - k.Cx) * zoom + shown.Cx), (float)((taken.Y - k.Cy) * zoom + shown.Cy));
        float scale = screenHeight / (float)texture.Height;
        var expected = new Vector2((inPicture.X - (shown.Width - texture.Width) / 2f) * scale, (inPicture.Y - (shown.Height - texture.Height) / 2f) * scale);
        Assert.True(Vector2.Distance(expected, new Vector2(onScreen.X, onScreen.Y)) < 6 * scale, $"picture {expected}, 3D view {onScreen}");
    }

    [Fact]
    public async Task ArCamera_ScreenTurned_DeskPictureTurnsAndTrackingGoesOn()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Phone.MoveToPage("panorama-square", 0.45f, 10);
        var template = rig.MakeInactive("Page Template");
        var target = template.AddComponent<ImageTarget>();
        target.pageId = "panorama-square";
        target.pageDatabasePath = service.PagesPath;
        template.SetActive(true);
        Assert.True(await rig.StepUntil(() => target.Status == TargetStatus.Tracked));
        Assert.True(rig.Camera.LatestFrame!.Height > rig.Camera.LatestFrame.Width);

        (rig.World.Screen.Width, rig.World.Screen.Height) = (960, 540);
        Assert.True(await rig.StepUntil(() => rig.Camera.LatestFrame!.Width > rig.Camera.LatestFrame.Height));
        await rig.Step(6);

        Assert.Equal((TargetStatus.Tracked, StatusInfo.Normal), target.CurrentStatus);
        var truth = rig.Source.Desk!.ProjectPageCorners("panorama-square", rig.Phone.Pose)!;
        double error = truth.Zip(target.Target!.Corners!, (a, b) => (double)Vector2.Distance(a, b)).Max();
        Assert.True(error < 5, $"corner error {error:0.0} px in the turned picture");
        var centre = rig.Phone.Pose.ToCamera(rig.Source.Desk.Layout.Placement("panorama-square").Centre);
        Assert.True(Vector3.Distance(centre, target.Transform.Position) < 0.015f, $"page at {target.Transform.Position}, truly at {centre}");
    }
}
