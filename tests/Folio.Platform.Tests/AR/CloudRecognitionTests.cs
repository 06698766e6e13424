/*
 * Steps a CloudRecognition component frame by frame on the simulated desk and checks the order of
 * its events, its start-up errors and the pacing of its queries. A test builds an ArRig, adds the
 * component through AddRecognition, steps until a condition holds, then compares the recorded
 * event list or the count of sent queries. Tests about pages query the collection's shared
 * service; the others start their own TestService with supplied answers or point at an address
 * that cannot work. While a test holds queries behind a gate it must step with waitForQueries
 * false, or the wait for idle workers would run into its timeout.
 */
namespace Folio.Platform.Tests.AR;

using Folio.Platform.AR;
using Microsoft.AspNetCore.Http;

[Collection(RecognitionCollection.Name)]
public sealed class CloudRecognitionTests(RecognitionService service)
{
    /// <summary>
    /// The object stays inactive until the settings and handlers are in place, so an event raised
    /// by the component's start cannot be missed. The configure action runs after the default
    /// settings and may therefore override them.
    /// </summary>
    private static (CloudRecognition Reco, List<string> Events) AddRecognition(ArRig rig, Uri address, Action<CloudRecognition>? configure = null)
    {
        var obj = rig.MakeInactive("Reco");
        obj.Tag = "Reco";
        var reco = obj.AddComponent<CloudRecognition>();
        reco.serviceAddress = address.ToString();
        reco.pageDatabasePath = rig.Source.pageDatabasePath;
        configure?.Invoke(reco);
        // One list takes the entries of all five events, which keeps their order relative to each
        // other. The caller gets the live list, so it goes on growing as frames are stepped.
        var events = new List<string>();
        reco.Initialized += _ => events.Add("initialized");
        reco.InitError += e => events.Add($"init error {e}");
        reco.UpdateError += e => events.Add($"update error {e}");
        reco.StateChanged += scanning => events.Add($"scanning {scanning}");
        reco.NewSearchResult += r => events.Add($"result {r.Metadata}");
        obj.SetActive(true);
        return (reco, events);
    }

    [Fact]
    public async Task CloudRecognition_PageInView_RaisesEventsInOrderThenTracksTheResult()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Phone.startPageId = "skyline";
        rig.Phone.startTilt = 20;
        var (reco, events) = AddRecognition(rig, service.Address);
        SearchResult? found = null;
        // This handler runs after the recording one, because handlers are called in the order they
        // were added; the result is thus listed before the "scanning False" that switching off
        // raises.
        reco.NewSearchResult += r => { found = r; reco.Enabled = false; }; // as the content loader does

        Assert.True(await rig.StepUntil(() => found is not null));
        // Half a second more of frames, in which a second result or a repeated state change would
        // show up in the list.
        await rig.Step(30);

        var skyline = service.Pages.Find("skyline")!;
        Assert.Equal(["initialized", "scanning True", $"result {skyline.Metadata}", "scanning False"], events);
        Assert.Equal(("skyline", skyline.Name), (found!.Id, found.Name));
        Assert.InRange(found.Score, 0, 1);
        Assert.NotNull(found.Outline);
        Assert.Equal((rig.Camera.Intrinsics.Width, rig.Camera.Intrinsics.Height), found.PictureSize); // the outline's picture

        var template = rig.MakeInactive("Image Target Template");
        template.AddComponent<ImageTarget>();
        template.SetActive(true);
        // Recognition is off by now, so reaching Tracked rests on the found result and the
        // template's ImageTarget alone.
        var handle = reco.EnableTracking(found, template);
        Assert.NotNull(handle);
        Assert.True(await rig.StepUntil(() => handle.Status == TargetStatus.Tracked));
        Assert.Equal((TargetStatus.Tracked, StatusInfo.Normal), handle.CurrentStatus);
    }

    // The road of one page as the content loader drives it: a result switches recognition off and tracks
    // the page; losing the page switches recognition on; the same page is recognised again.
    [Fact]
    public async Task CloudRecognition_PageLostAndShownAgain_IsRecognisedAgainWhileTrackingResumes()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Phone.MoveToPage("model-bridge", 0.36f, 15);
        var template = rig.MakeInactive("Image Target Template");
        var target = template.AddComponent<ImageTarget>();
        template.SetActive(true);
        var (reco, events) = AddRecognition(rig, service.Address);
        reco.NewSearchResult += r =>
        {
            reco.Enabled = false;
            // Only the first result begins tracking. When the page is found again the target still
            // holds it, so tracking resumes by itself and this result merely switches recognition
            // off.
            if (target.Target is null) reco.EnableTracking(r, template);
        };
        target.StatusChanged += (handle, _) =>
        {
            // Every status but tracked and normal turns recognition back on, so losing the page is
            // what starts the second search.
            if (handle.CurrentStatus != (TargetStatus.Tracked, StatusInfo.Normal)) reco.Enabled = true;
        };

        Assert.True(await rig.StepUntil(() => target.Status == TargetStatus.Tracked));
        Assert.False(reco.Enabled);

        rig.Phone.MoveAway();
        Assert.True(await rig.StepUntil(() => reco.Enabled));
        // With the page away for 40 frames, recognition keeps scanning without a result; the
        // expected list has nothing between the second "scanning True" and the second result.
        await rig.Step(40);
        rig.Phone.MoveToPage("model-bridge", 0.36f, 15);
        Assert.True(await rig.StepUntil(() => !reco.Enabled));
        Assert.True(await rig.StepUntil(() => target.Status == TargetStatus.Tracked));

        var metadata = service.Pages.Find("model-bridge")!.Metadata;
        // The same metadata is expected twice: a page that was already found must be reported
        // again after recognition was switched off and on.
        Assert.Equal(["initialized", "scanning True", $"result {metadata}", "scanning False", "scanning True", $"result {metadata}", "scanning False"], events);
    }

    [Fact]
    public async Task CloudRecognition_NoPageInView_SendsQueriesButFindsNothing()
    {
        using var rig = new ArRig(service.PagesPath);
        var (reco, events) = AddRecognition(rig, service.Address);

        // Waiting for five queries proves that the service was really asked; an empty list of
        // results would otherwise also fit a component that sends nothing.
        Assert.True(await rig.StepUntil(() => reco.QueriesSent >= 5, maxFrames: 200));

        Assert.Equal(["initialized", "scanning True"], events);
    }

    /// <summary>
    /// Each row holds an address, a health handler and the expected error. With a handler the test
    /// uses its own server's address and ignores the text; without one the text is the address,
    /// except "closed port", which the test replaces with a local port nobody listens on.
    /// </summary>
    public static TheoryData<string, Func<HttpContext, Task>?, RecognitionInitError> StartFailures => new()
    {
        { "ftp://127.0.0.1/", null, RecognitionInitError.BadServiceAddress },
        { "closed port", null, RecognitionInitError.ServiceUnreachable },
        { "", c => { c.Response.StatusCode = 503; return c.Response.WriteAsJsonAsync(new { status = "loading" }); }, RecognitionInitError.ServiceNotReady },
        { "", c => { c.Response.StatusCode = 503; return c.Response.WriteAsJsonAsync(new { status = "failed", error = "index file is damaged" }); }, RecognitionInitError.ServiceFailed },
        // a split index with a shard missing is waited for as one still loading, not taken for failed
        { "", c => { c.Response.StatusCode = 503; return c.Response.WriteAsJsonAsync(new { status = "degraded", missing = new[] { 1 }, error = "shard 1 of 3 did not answer a ping" }); }, RecognitionInitError.ServiceNotReady },
        { "", c => c.Response.WriteAsync("<html>a web page</html>"), RecognitionInitError.UnexpectedAnswer },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public async Task CloudRecognition_ServiceNotThere_RaisesInitErrorAndNeverQueries(string address, Func<HttpContext, Task>? health, RecognitionInitError expected)
    {
        // Without a health handler no server is started, and await using accepts the null. The
        // recognise handler does nothing, as no query may reach it.
        await using var server = health is null ? null : await TestService.StartAsync(health, (c, _) => Task.CompletedTask);
        using var rig = new ArRig(service.PagesPath);
        Uri target = server?.Address ?? (address == "closed port" ? new Uri($"http://127.0.0.1:{ClosedPort()}/") : new Uri(address));
        // long enough for a loaded machine's first health answer: a service that keeps loading is judged
        // not ready only at the deadline, one that never answers must not be taken for one that is loading
        var (reco, events) = AddRecognition(rig, target, r => r.initTimeoutSeconds = 4f);

        Assert.True(await rig.StepUntil(() => events.Count > 0));
        // Frames after the error give a retry, a second error or a stray query the chance to
        // appear before the counts are checked.
        await rig.Step(30);

        Assert.Equal([$"init error {expected}"], events);
        Assert.False(reco.IsInitialized);
        Assert.Equal(0, reco.QueriesSent);
    }

    [Fact]
    public async Task CloudRecognition_SlowService_KeepsOneQueryInFlightAndTheInterval()
    {
        // The gate starts with no permits, so the first query stays unanswered until the test
        // releases it.
        var gate = new SemaphoreSlim(0);
        await using var server = await TestService.StartAsync(TestService.Ready, async (c, _) =>
        {
            await gate.WaitAsync();
            await c.Response.WriteAsJsonAsync(new { match = (object?)null });
        });
        using var rig = new ArRig(service.PagesPath);
        var (reco, _) = AddRecognition(rig, server.Address, r => r.queryIntervalSeconds = 0.3f);
        Assert.True(await rig.StepUntil(() => reco.QueriesSent == 1, waitForQueries: false));

        // a second of frames while the service holds the first query: nothing more is sent
        await rig.Step(60, waitForQueries: false);
        Assert.Equal(1, reco.QueriesSent);
        Assert.True(reco.IsQueryInFlight);

        // from now on the service answers at once: queries follow one another no faster than the interval
        gate.Release(1000);
        var sentAt = new List<double>();
        int seen = reco.QueriesSent;
        for (int i = 0; i < 150; i++)
        {
            await rig.Step();
            // Send times are frame times, so gaps come in steps of 1/60 s, and 0.3 s is 18 frames.
            if (reco.QueriesSent != seen) { seen = reco.QueriesSent; sentAt.Add(rig.World.Time.FrameTimeExact); }
        }
        Assert.InRange(sentAt.Count, 7, 9); // 2.5 s at one query every 0.3 s
        // Zipping the list with itself shifted by one pairs neighbours: sends at 1.0, 1.3 and 1.6
        // s give two gaps of 0.3 s. The small tolerance absorbs rounding in the subtraction.
        Assert.All(sentAt.Zip(sentAt.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 0.3 - 1e-6, $"gap {gap:0.000} s"));
        // The server's own peak count covers the whole test, including the second in which the
        // first query was held.
        Assert.Equal(1, server.MaxInFlight);
    }

    [Fact]
    public async Task CloudRecognition_SwitchedOffWhileQueryOut_DropsItsAnswer()
    {
        var gate = new SemaphoreSlim(0);
        await using var server = await TestService.StartAsync(TestService.Ready, async (c, _) =>
        {
            await gate.WaitAsync();
            await c.Response.WriteAsJsonAsync(new { match = new { id = "skyline", name = "Skyline", metadata = "http://127.0.0.1/a.bundle", score = 0.9 } });
        });
        using var rig = new ArRig(service.PagesPath);
        var (reco, events) = AddRecognition(rig, server.Address);
        Assert.True(await rig.StepUntil(() => reco.QueriesSent == 1, waitForQueries: false));

        // Recognition goes off while the query is still held, so the match reaches a component
        // that no longer scans. The steps below wait for the released query, so its answer has
        // arrived when the events are compared.
        reco.Enabled = false;
        gate.Release(1000);
        await rig.Step(30);

        Assert.Equal(["initialized", "scanning True", "scanning False"], events);
        Assert.Equal(1, reco.QueriesSent);
    }

    [Fact]
    public async Task CloudRecognition_QueryFails_RaisesUpdateErrorAndGoesOnScanning()
    {
        await using var server = await TestService.StartAsync(TestService.Ready, (c, _) =>
        {
            c.Response.StatusCode = 500;
            return c.Response.WriteAsJsonAsync(new { error = "index shard offline" });
        });
        using var rig = new ArRig(service.PagesPath);
        var (reco, events) = AddRecognition(rig, server.Address);

        // Two queries show that the first failure did not stop the scanning; the two further
        // frames hand over the second failure.
        Assert.True(await rig.StepUntil(() => reco.QueriesSent >= 2));
        await rig.Step(2);

        // Only the first four entries are compared, because scanning goes on and further failures
        // may follow.
        Assert.Equal(["initialized", "scanning True", "update error ServiceFailed", "update error ServiceFailed"], events.Take(4));
        Assert.True(reco.IsScanning);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. It is read while the listener is open, and
        // after the stop nothing listens there, so a connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
