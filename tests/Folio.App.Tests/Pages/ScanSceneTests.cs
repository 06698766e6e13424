namespace Folio.App.Tests.Pages;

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
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
