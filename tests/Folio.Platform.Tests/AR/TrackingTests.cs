namespace Folio.Platform.Tests.AR;

using System.Numerics;
using Folio.Platform.AR;
using Folio.Vision;

[Collection(RecognitionCollection.Name)]
public sealed class TrackingTests(RecognitionService service)
{
    private sealed class RecordingObserver : PageObserver
    {
        public List<string> Calls { get; } = new();

        protected override void OnPageFound()
        {
            base.OnPageFound();
            Calls.Add("found");
        }

        protected override void OnPageLost()
        {
            base.OnPageLost();
            Calls.Add("lost");
        }
    }

    private (ArRig Rig, ImageTarget Target) MakeTracking(string pageId, float distance, float tilt)
    {
        var rig = new ArRig(service.PagesPath);
        rig.Phone.startPageId = pageId;
        rig.Phone.startDistance = distance;
        rig.Phone.startTilt = tilt;
        var template = rig.MakeInactive("Page Template");
        var target = template.AddComponent<ImageTarget>();
        template.SetActive(true);
        return (rig, target);
    }

    // Tolerances catch a wrong frame convention or composition (errors of tens of degrees or centimetres);
    // the tracker's own accuracy goals are measured by the tracking benchmark.
    [Theory]
    [InlineData("harbour-film", 0.32f, 0f, 0f)]
    [InlineData("harbour-film", 0.34f, 25f, 0f)]
    [InlineData("harbour-film", 0.40f, 15f, 90f)]
    public async Task ImageTarget_PageInView_FollowsGroundTruthPose(string pageId, float distance, float tilt, float yaw)
    {
        var (rig, target) = MakeTracking("", 0, 0);
        using var _ = rig;
        rig.Phone.MoveToPage(pageId, distance, tilt, yaw); // before the start call, which keeps it
        await rig.Step();
        var handle = target.BeginTracking(service.Pages.Find(pageId)!);

        Assert.True(await rig.StepUntil(() => handle.Status == TargetStatus.Tracked));
        await rig.Step(4);

        Assert.Equal((TargetStatus.Tracked, StatusInfo.Normal), handle.CurrentStatus);
        var desk = rig.Source.Desk!;
        var pose = rig.Phone.Pose;
        var truth = desk.ProjectPageCorners(pageId, pose)!;
        double cornerError = truth.Zip(handle.Corners!, (a, b) => (double)Vector2.Distance(a, b)).Max();
        Assert.True(cornerError < 5, $"corner error {cornerError:0.00} px");

        // where the page lies, seen from the phone: the AR camera is the phone, at the world origin
        var placement = desk.Layout.Placement(pageId);
        var expectedPosition = pose.ToCamera(placement.Centre);
        var expectedRotation = Quaternion.Inverse(pose.Rotation) * placement.Rotation;
        double positionError = Vector3.Distance(expectedPosition, target.Transform.Position);
        double angleError = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(expectedRotation, target.Transform.Rotation)))) * 180 / Math.PI;
        Assert.True(positionError < 0.01, $"position error {positionError * 1000:0.0} mm");
        Assert.True(angleError < 8, $"rotation error {angleError:0.00} degrees");
    }

    // A recognised page: the object stands where the answer's outline says at once (content that arrives
    // before the first measurement is placed on the page, not where the page tracked before was), the status
    // waits for a measurement, and the picture in hand is measured without waiting for a newer one (here
    // none comes: the camera is switched off). An outline of a picture of another size is not used.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ImageTarget_BegunFromAnOutline_StandsThereAndMeasuresThePictureInHand(bool otherPictureSize)
    {
        var (rig, target) = MakeTracking("", 0, 0);
        using var _ = rig;
        rig.Phone.MoveToPage("gallery-tour", 0.35f, 15f, 5f);
        Assert.True(await rig.StepUntil(() => rig.Camera.LatestFrame is not null));
        rig.Source.Enabled = false;
        await rig.Step();
        var desk = rig.Source.Desk!;
        var pose = rig.Phone.Pose;
        var outline = desk.ProjectPageCorners("gallery-tour", pose)!.Select((c, i) => c + new Vector2(i % 2 == 0 ? 2 : -2, 1)).ToArray();
        var k = rig.Camera.Intrinsics;
        var before = target.Transform.Position;

        var handle = target.BeginTracking(service.Pages.Find("gallery-tour")!, outline, otherPictureSize ? (k.Height, k.Width) : (k.Width, k.Height));

        var expected = pose.ToCamera(desk.Layout.Placement("gallery-tour").Centre);
        Assert.Equal((TargetStatus.NoPose, StatusInfo.Initializing), handle.CurrentStatus);
        if (otherPictureSize) Assert.Equal(before, target.Transform.Position);
        else Assert.True(Vector3.Distance(expected, target.Transform.Position) < 0.01, $"placed {Vector3.Distance(expected, target.Transform.Position) * 1000:0.0} mm from the page");
        var pictures = rig.Camera.PicturesTaken;
        await rig.Step(2);
        Assert.Equal(pictures, rig.Camera.PicturesTaken);
        Assert.Equal((TargetStatus.Tracked, StatusInfo.Normal), handle.CurrentStatus);
        Assert.True(Vector3.Distance(expected, target.Transform.Position) < 0.01);
    }

    [Fact]
    public async Task ImageTarget_PageLeavesAndReturns_StatusLostThenTrackedAgain()
    {
        var (rig, target) = MakeTracking("maze-night", 0.35f, 10f);
        using var _ = rig;
        var observer = target.SceneObject.AddComponent<RecordingObserver>();
        var events = new List<string>();
        target.StatusChanged += (handle, status) => events.Add($"{handle.Id}:{status}");
        await rig.Step();
        var handle = target.BeginTracking(service.Pages.Find("maze-night")!);
        Assert.True(await rig.StepUntil(() => handle.Status == TargetStatus.Tracked));

        rig.Phone.MoveAway();
        Assert.True(await rig.StepUntil(() => handle.Status != TargetStatus.Tracked));
        Assert.Equal((TargetStatus.NoPose, StatusInfo.Normal), handle.CurrentStatus);
        var lostAt = target.Transform.Position;
        await rig.Step(10);
        Assert.Equal(lostAt, target.Transform.Position); // a lost page's pose is held, not guessed

        rig.Phone.MoveToPage("maze-night", 0.35f, 10f);
        Assert.True(await rig.StepUntil(() => handle.Status == TargetStatus.Tracked));

        Assert.Equal(["maze-night:Tracked", "maze-night:NoPose", "maze-night:Tracked"], events);
        Assert.Equal(["lost", "found", "lost", "found"], observer.Calls);
    }

    [Fact]
    public async Task ImageTarget_PageNeverInView_ReportsNoPoseAfterAcquiring()
    {
        var (rig, target) = MakeTracking("", 0, 0);
        using var _ = rig;
        var events = new List<TargetStatus>();
        target.StatusChanged += (_, status) => events.Add(status);
        await rig.Step();
        var handle = target.BeginTracking(service.Pages.Find("skyline")!);
        Assert.Equal((TargetStatus.NoPose, StatusInfo.Initializing), handle.CurrentStatus);

        Assert.True(await rig.StepUntil(() => handle.StatusInfo == StatusInfo.Normal));

        Assert.Equal(TargetStatus.NoPose, handle.Status);
        Assert.Equal([TargetStatus.NoPose], events);
    }

    [Fact]
    public async Task ImageTarget_AnotherPageBegun_OldHandleReadsNoPoseWithoutEvent()
    {
        var (rig, target) = MakeTracking("garden-video", 0.33f, 0f);
        using var _ = rig;
        var events = new List<string>();
        target.StatusChanged += (h, s) => events.Add($"{h.Id}:{s}");
        await rig.Step();
        var first = target.BeginTracking(service.Pages.Find("garden-video")!);
        Assert.True(await rig.StepUntil(() => first.Status == TargetStatus.Tracked));

        var second = target.BeginTracking(service.Pages.Find("gallery-tour")!);
        await rig.Step(20);

        Assert.Equal((TargetStatus.NoPose, StatusInfo.Normal), first.CurrentStatus);
        Assert.False(first.IsCurrent);
        Assert.Same(second, target.Target);
        Assert.DoesNotContain("garden-video:NoPose", events);
    }

    [Fact]
    public async Task ImageTarget_KnownPageSetting_TracksFromItsStartWithoutRecognition()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Phone.MoveToPage("festival-countdown", 0.36f, 10);
        var obj = rig.MakeInactive("Known Page");
        var target = obj.AddComponent<ImageTarget>();
        target.pageId = "festival-countdown";
        target.pageDatabasePath = service.PagesPath;
        obj.SetActive(true);

        Assert.True(await rig.StepUntil(() => target.Status == TargetStatus.Tracked));
        Assert.Equal("festival-countdown", target.Target!.Id);
    }

    // The road of a reader's report, as the content loader drives it: a page recognised and tracked, then
    // the phone moved in one step onto another page. Tracking follows what its alignment locks onto, and
    // recognition stays off while a page is tracked, so the first page's content stood on the second and
    // the second was never named. Now the first page is lost within five pictures of the new view, and
    // recognition, switched on by the loss, names the page in view, whose content then follows it.
    [Fact]
    public async Task ImageTarget_PhoneJumpsOntoAnotherPage_LostAndTheNewPageRecognised()
    {
        const string from = "recipe", to = "model-bridge";
        using var rig = new ArRig(service.PagesPath);
        rig.Phone.MoveToPage(from, 0.35f, 15f);
        var template = rig.MakeInactive("Image Target Template");
        var target = template.AddComponent<ImageTarget>();
        template.SetActive(true);
        var recoObject = rig.MakeInactive("Reco");
        var reco = recoObject.AddComponent<CloudRecognition>();
        reco.serviceAddress = service.Address.ToString();
        reco.pageDatabasePath = service.PagesPath;
        var named = new List<string>();
        reco.NewSearchResult += r =>
        {
            named.Add(r.Id);
            reco.Enabled = false;
            reco.EnableTracking(r, template);
        };
        target.StatusChanged += (handle, _) =>
        {
            if (handle.CurrentStatus != (TargetStatus.Tracked, StatusInfo.Normal)) reco.Enabled = true;
        };
        recoObject.SetActive(true);
        Assert.True(await rig.StepUntil(() => target.Target?.Id == from && target.Status == TargetStatus.Tracked));
        var first = target.Target!;

        var desk = rig.Source.Desk!;
        var after = desk.PoseLookingAt(to, 0.28, 40, 45);
        var asked = rig.Source.LastSequence; // every picture numbered above it shows the new view
        var frame = 0;
        // a hand's shake over the new page, a millimetre or two
        async Task StepShaking()
        {
            frame++;
            rig.Phone.Pose = after with { Position = after.Position + new Vector3(0.0015f * MathF.Sin(frame * 0.7f), 0.001f * MathF.Sin(frame * 0.5f), 0.0015f * MathF.Cos(frame * 0.9f)) };
            await rig.Step();
        }
        while (first.Status == TargetStatus.Tracked && frame < 240) await StepShaking();

        Assert.Equal((TargetStatus.NoPose, StatusInfo.Normal), first.CurrentStatus);
        var shown = rig.Camera.LatestFrame!.Sequence - asked;
        Assert.True(shown <= 5, $"'{from}' still tracked after {shown} pictures of '{to}'");
        while (!(target.Target?.Id == to && target.Status == TargetStatus.Tracked) && frame < 600) await StepShaking();
        Assert.Equal([from, to], named);
        Assert.Equal((TargetStatus.Tracked, StatusInfo.Normal), target.CurrentStatus);
        rig.Phone.Pose = after;
        await rig.Step(6);
        var truth = desk.ProjectPageCorners(to, after)!;
        var error = truth.Zip(target.Target!.Corners!, (a, b) => (double)Vector2.Distance(a, b)).Max();
        Assert.True(error < 5, $"'{to}' tracked {error:0.0} px off");
    }
}
