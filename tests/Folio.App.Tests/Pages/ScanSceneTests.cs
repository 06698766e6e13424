/*
 * Runs the app headless and steps it by hand, a sixtieth of a second at a time, to check the start
 * screen, the scan scene's objects, the opening view with its hint, and when the HUD appears.
 * Build index 0 is the start scene and 1 the scan scene. Each test opens its own host. Input and
 * movement take effect in a later host.Step, so the number and order of steps between assertions
 * matter.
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
        // the start screen stays long enough to read (10 s), then goes on at a key
        for (int i = 0; i < 600; i++) host.Step(1 / 60f);
        // 600 steps of 1/60 s make 10 s of stepped time, and the start scene must still be active
        // after them.
        Assert.Equal(0, world.Scenes.ActiveBuildIndex);
        world.Input.PressKey(Folio.Engine.Input.Key.PageDown);
        host.Step(1 / 60f);
        // The key is down for one step and up for the next, which makes a single press; the scene
        // change is expected after both.
        world.Input.ReleaseKey(Folio.Engine.Input.Key.PageDown);
        host.Step(1 / 60f);
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);
        host.Step(1 / 60f);

        var reco = world.FindWithTag("Reco")!;
        var loader = reco.GetComponent<GrabFileFromURLZOLT>()!;
        Assert.NotNull(reco.GetComponent<CloudRecognition>());
        Assert.NotNull(loader.ImageTargetTemplate);
        Assert.NotNull(loader.scanLine);
        // The loader must refer to the very manager that lives in the scene, not merely to one of
        // the same type.
        Assert.Same(world.Find<CanvasManagerQARN>(), loader.canvasManagerGoesHere);
        Assert.NotNull(world.FindWithTag("AR")!.GetComponent<ArCamera>());
        Assert.NotNull(TrackingManagerZOLT.sharedInstance?.scanLine);
        Assert.NotNull(world.Find<ToggleMasterRecoZOLT>());
        Assert.NotNull(world.Find<StorageManager>());
        // scanning: the scanning-for-content image shows, the download bar does not
        Assert.True(world.FindObject("HUD/Scanning For Content")!.ActiveSelf);
        Assert.False(world.FindObject("HUD")!.Transform.Find("Progress")!.SceneObject.ActiveSelf);
        // Covers the log of the whole run, so an error in the start scene or during the change of
        // scene fails the test too.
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
        // A page counts only if its corners can be projected and all lie within the picture,
        // borders included; a null projection leaves it out.
        var inView = desk.Layout.Placements.Keys.Count(id => desk.ProjectPageCorners(id, phone.Pose) is { } corners
            && corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= source.Intrinsics.Width && c.Y <= source.Intrinsics.Height));
        Assert.True(inView >= 4, $"{inView} pages wholly in view at the start");
        // straight over a page, as the hint's "Page Down lowers it onto a page" says (not the gap between two)
        var below = desk.Layout.Placements.Where(p => MathF.Abs(p.Value.Centre.X - phone.Pose.Position.X) < 0.01f && MathF.Abs(p.Value.Centre.Z - phone.Pose.Position.Z) < 0.01f);
        // Exactly one page centre may lie within 1 cm of the phone on both X and Z; height is
        // ignored.
        Assert.Single(below);
        var hint = world.FindObject("HUD")!.Transform.Find("Phone Hint")!.SceneObject;
        Assert.True(hint.ActiveInHierarchy);

        host.Step(1 / 60f);
        Assert.True(hint.ActiveInHierarchy); // standing still keeps it
        // Moves the phone directly, without key input; the hint reacts only in the host step that
        // follows.
        phone.Step(new Vector2(0, 0.01f), 0, 0, 0);
        host.Step(1 / 60f);
        // Checks the hint's own flag, since a hidden parent would also make ActiveInHierarchy
        // false and prove nothing about the hint.
        Assert.False(hint.ActiveSelf);
        phone.MoveOverPages(phone.overviewHeight);
        host.Step(1 / 60f);
        Assert.False(hint.ActiveSelf); // it goes for good
    }

    [Fact]
    public void ScanScene_Opens_NoHudBeforeTheFirstCameraPicture()
    {
        using var host = AppHost.Open(headless: true);
        var world = host.World;
        world.Log.WriteToConsole = false;
        world.Scenes.Load(1);
        host.Step(1 / 60f);
        var hud = world.FindObject("HUD")!.GetComponent<Folio.Engine.UI.UiCanvas>()!;
        var camera = world.Find<ArCamera>()!;
        Assert.Null(camera.BackgroundTexture);
        Assert.False(hud.Enabled, "the HUD shows over an empty view");
        // the first desk picture is drawn on a worker (its pages' pictures loaded first): frames go on
        // until it is shown, as long as a busy machine takes
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Leaves the loop when the picture arrives or after 60 s of real time, and each pass
        // checks that the HUD is still off. The short sleep gives the worker time between frames.
        while (camera.BackgroundTexture is null && wall.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(hud.Enabled);
            host.Step(1 / 60f);
            Thread.Sleep(5);
        }
        // Tells a timeout from success, as the loop ends the same way for both.
        Assert.NotNull(camera.BackgroundTexture);
        // The HUD is given one more step after the picture before it has to be on.
        host.Step(1 / 60f);
        Assert.True(hud.Enabled, "the HUD stays hidden after the first picture");
    }
}
