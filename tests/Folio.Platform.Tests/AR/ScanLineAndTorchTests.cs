/*
 * Checks two scene components that work beside the AR camera: an overlay whose scan line follows
 * cloud recognition, and a torch that lights the simulated desk. The overlay test takes
 * recognition through on, off, on, inactive and destroyed, recording the flag and the drawn line
 * after each change. The torch tests compare the mean level of camera pictures, or use a source
 * that cannot open.
 */
namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;

[Collection(RecognitionCollection.Name)]
public sealed class ScanLineAndTorchTests(RecognitionService service)
{
    [Fact]
    public async Task ScanLineOverlay_FollowsRecognitionOnOffAndGone_DrawnOnlyWhileOn()
    {
        using var rig = new ArRig(service.PagesPath);
        var overlay = rig.World.CreateObject("Scan Line").AddComponent<ScanLineOverlay>();
        Assert.False(overlay.scanLineOn); // no cloud recognition in the scene

        var recoObject = rig.MakeInactive("Reco");
        var reco = recoObject.AddComponent<CloudRecognition>();
        reco.serviceAddress = service.Address.ToString();
        recoObject.SetActive(true);
        await rig.Step();
        var seen = new List<(bool On, bool Drawn)>();
        void Record() => seen.Add((overlay.scanLineOn, overlay.LineRect is not null));

        Record();
        reco.Enabled = false;
        Assert.False(overlay.scanLineOn); // right away, not a frame later
        await rig.Step();
        Record();
        reco.Enabled = true;
        await rig.Step();
        Record();
        recoObject.SetActive(false);
        await rig.Step();
        Record();
        // Made active again first, so that the last entry shows the effect of destroying the
        // object and not of the earlier deactivation.
        recoObject.SetActive(true);
        rig.World.Destroy(recoObject);
        await rig.Step(2); // gone at the end of the first
        Record();

        Assert.Equal([(true, true), (false, false), (true, true), (false, false), (false, false)], seen);
    }

    [Fact]
    public async Task Torch_OnTheDesk_BrightensThePicture()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Phone.startPageId = "island-travel";
        rig.Source.ambientLight = 0.4f;
        var torch = rig.World.CreateObject("Torch").AddComponent<Torch>();
        // A few frames are needed after each change of light before the latest picture shows it.
        await rig.Step(4);
        double dark = MeanLevel(rig.Camera.LatestFrame!.Bgr);

        Assert.True(torch.IsAvailable);
        Assert.True(torch.Switch(true));
        await rig.Step(4);
        double lit = MeanLevel(rig.Camera.LatestFrame!.Bgr);
        // Toggle returns whether the switch worked, not the new state: it gives true here although
        // the torch ends up off.
        Assert.True(torch.Toggle());
        await rig.Step(4);
        double darkAgain = MeanLevel(rig.Camera.LatestFrame!.Bgr);

        // A level of 60 without the torch, for example, requires more than 69 with it.
        Assert.True(lit > dark * 1.15, $"torch on {lit:0.0}, off {dark:0.0}");
        Assert.Equal(dark, darkAgain, 1.0);
        Assert.False(torch.IsOn);
    }

    [Fact]
    public async Task Torch_SourceWithoutTorch_ReportsFailureAndStaysOff()
    {
        using var rig = new ArRig(service.PagesPath);
        var obj = rig.MakeInactive("Video Camera");
        var source = obj.AddComponent<CameraSource>();
        source.kind = CameraSourceKind.VideoFile;
        source.videoPath = Path.Combine(Path.GetTempPath(), "folio-no-such-video.mp4");
        obj.SetActive(true);
        var torch = rig.World.CreateObject("Torch").AddComponent<Torch>();
        torch.cameraSource = source;
        await rig.Step();

        Assert.False(source.IsOpen);
        Assert.False(torch.Switch(true));
        Assert.False(torch.IsOn);
        Assert.Contains(rig.World.Log.Lines, l => l.Text.Contains("folio-no-such-video.mp4"));
    }

    private static double MeanLevel(byte[] bgr)
    {
        // An int could overflow beyond about 8.4 million bytes of full brightness (255 each),
        // hence the long.
        long sum = 0;
        foreach (var b in bgr) sum += b;
        return sum / (double)bgr.Length;
    }
}
