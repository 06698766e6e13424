/*
 * Runs the app's scenes headless, stepping the host by hand at 60 frames a second, and checks the
 * scan scene's state after a few frames. One test starts at scene 0 and waits for it to lead into
 * scene 1; the other loads scene 1 directly and moves the virtual phone. Nothing advances between
 * calls to Step, so each check sees the result of the frames stepped before it.
 */
namespace Folio.App.Tests.Pages;

using System.Numerics;
using Folio.App.Host;
using Folio.Components.Recognition;
using Folio.Components.Shell;
using Folio.Engine.Logging;
using Folio.Platform.AR;

public sealed class ScanSceneTests
{
    [Fact]
    public void StartScene_LeadsIntoScanScene_WithEverythingTheLoaderNeeds()
    {
        using var host = AppHost.Open(headless: true);
        var world = host.World;
        world.Log.WriteToConsole = false;
        world.Scenes.Load(0);
        // Allows at most 200 frames, about 3.3 simulated seconds, and stops as soon as scene 1 is
        // active; if it never is, the assertion below fails instead of the loop hanging.
        for (int i = 0; i < 200 && world.Scenes.ActiveBuildIndex != 1; i++) host.Step(1 / 60f);
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);
        host.Step(1 / 60f);

        var reco = world.FindWithTag("Reco")!;
        var loader = reco.GetComponent<GrabFileFromURLZOLT>()!;
        Assert.NotNull(reco.GetComponent<CloudRecognition>());
        Assert.NotNull(loader.ImageTargetTemplate);
        Assert.NotNull(loader.scanLine);
        Assert.Same(world.Find<CanvasManagerQARN>(), loader.canvasManagerGoesHere);
        Assert.NotNull(world.FindWithTag("AR")!.GetComponent<ArCamera>());
        Assert.NotNull(TrackingManagerZOLT.sharedInstance?.scanLine);
        Assert.NotNull(world.Find<ToggleMasterRecoZOLT>());
        Assert.NotNull(world.Find<StorageManager>());
        // scanning: the scanning-for-content image shows, the download bar does not
        Assert.True(world.FindObject("HUD/Scanning For Content")!.ActiveSelf);
        Assert.False(world.FindObject("HUD")!.Transform.Find("Progress")!.SceneObject.ActiveSelf);
        // Checked last so that it covers the log of both scenes and of all the frames stepped
        // above.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ScanScene_Opens_WithPagesInViewAndTheHintUntilThePhoneMoves()
    {
        using var host = AppHost.Open(headless: true);
        var world = host.World;
        world.Log.WriteToConsole = false;
        world.Scenes.Load(1);
        host.Step(1 / 60f);
        host.Step(1 / 60f);

        var phone = world.Find<VirtualPhone>()!;
        var source = world.Find<CameraSource>()!;
        var desk = source.Desk!;
        // Counts a page only when all its projected corners lie within the camera image, edges
        // included; a page without a projection, or with one corner outside, does not count.
        var inView = desk.Layout.Placements.Keys.Count(id => desk.ProjectPageCorners(id, phone.Pose) is { } corners
            && corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= source.Intrinsics.Width && c.Y <= source.Intrinsics.Height));
        Assert.True(inView >= 4, $"{inView} pages wholly in view at the start");
        var hint = world.FindObject("HUD")!.Transform.Find("Phone Hint")!.SceneObject;
        Assert.True(hint.ActiveInHierarchy);

        host.Step(1 / 60f);
        Assert.True(hint.ActiveInHierarchy); // standing still keeps it
        // A movement of 0.01 on one axis, with the other inputs zero, is already enough to dismiss
        // the hint.
        phone.Step(new Vector2(0, 0.01f), 0, 0, 0);
        host.Step(1 / 60f);
        // ActiveSelf reads the hint's own flag, so hiding a parent would not satisfy this.
        Assert.False(hint.ActiveSelf);
        phone.MoveOverPages(phone.overviewHeight);
        host.Step(1 / 60f);
        Assert.False(hint.ActiveSelf); // it goes for good
    }
}
