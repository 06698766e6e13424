namespace Folio.Bench;

using System.Diagnostics;
using Folio.App.Host;
using Folio.Components.Recognition;
using Folio.Platform.AR;
using Folio.Vision;

/// <summary>
/// The road of a page in the real app, timed: the scan scene in the window (on the virtual display the
/// launcher gives it), the simulated desk, the embedded content server and recognition service. Each run
/// starts with the phone over bare desk and recognition scanning; the phone then moves onto a page, and
/// the time runs from the first frame whose camera picture shows the page (the first picture taken after
/// the move: pictures asked for before it, still on their way, show the bare desk) to the end of the first
/// frame that draws the page's content in place (placed, active, and the page tracked with a pose
/// measured after the move). Runs alternate between two pages, so each one recognises a new page and
/// downloads its bundle afresh. The phone looks from 0.35 m, so neighbouring pages are in view; a run in
/// which another page is tracked counts as one with wrong content. Content shown before its page is
/// tracked is counted too, with how far from the page's true pose it stood. Frames run on the wall clock,
/// as in the app. Figures: median, 90th percentile and range over 20 runs after one warm-up run.
/// <c>--trace</c> prints each run's steps.
/// </summary>
public sealed class ScanBench : IBench
{
    private const int Runs = 20;
    private static readonly string[] Pages = ["gallery-tour", "harbour-film"];
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(20);

    /// <summary>Metres from the page, as a reader holds a phone: the neighbouring pages of the desk are in
    /// view beside it, so recognition must name the page aimed at.</summary>
    private const float ViewDistance = 0.35f;

    public string Name => "scan";

    public string Summary => "the real app's road from a page coming into view to its content in place";

    private static readonly System.CommandLine.Option<bool> Trace = BenchOptions.Flag("--trace", "print each run's phases as they happen");

    public IReadOnlyList<System.CommandLine.Symbol> Options => [Trace];

    public int Run(System.CommandLine.ParseResult parse)
    {
        using var host = AppHost.Open(headless: false);
        var world = host.World;
        world.Log.WriteToConsole = false;
        world.Scenes.Load(1);
        world.Find<VirtualPhone>()?.MoveAway(); // the scene opens over the pages: the runs start on bare desk
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        void Frame()
        {
            var now = clock.Elapsed;
            host.Step((float)Math.Min(0.1, (now - last).TotalSeconds));
            last = now;
        }

        var reco = world.Find<CloudRecognition>() ?? throw new InvalidOperationException("the scan scene has no cloud recognition");
        if (!FramesUntil(Frame, () => reco.IsInitialized, TimeSpan.FromSeconds(60)))
        {
            Console.Error.WriteLine("scan: the recognition service did not start within 60 s");
            return 1;
        }
        var phone = world.Find<VirtualPhone>()!;
        var camera = world.Find<ArCamera>()!;
        var loader = world.Find<GrabFileFromURLZOLT>()!;
        var target = loader.ImageTargetTemplate!;

        var trace = parse.GetValue(Trace);
        var desk = camera.Source?.Desk ?? throw new InvalidOperationException("the scan scene's camera is not the simulated desk");
        var times = new List<double>();
        int failures = 0, wrongRuns = 0, busyAtStart = 0, shownEarlyRuns = 0;
        double shownEarlyOffset = 0;
        var phases = new[] { "query sent", "query answered", "content placed", "page tracked" }.ToDictionary(p => p, _ => new List<double>());
        for (int run = 0; run <= Runs; run++)
        {
            phone.MoveAway();
            if (!FramesUntil(Frame, () => reco.Enabled && camera.LatestFrame is not null, RunLimit)) { failures++; continue; }
            for (int i = 0; i < 10; i++) Frame(); // settle over bare desk

            var page = Pages[run % Pages.Length];
            phone.MoveToPage(page, ViewDistance);
            long movedAt = camera.Source!.LastSequence;
            // the page enters the view with the first picture taken after the move
            if (!FramesUntil(Frame, () => camera.LatestFrame is { } f && f.Sequence > movedAt, RunLimit)) { failures++; continue; }
            var start = clock.Elapsed;
            int measured = target.MeasurementsApplied;
            var before = target.Target;
            var wrong = false;
            // the road's steps, each the first frame it is seen done: the query for the new view sent, the
            // answer naming the page, its content placed, the page tracked
            int queries = reco.QueriesSent;
            var inFlightAtStart = reco.IsQueryInFlight;
            double? sent = null, answered = null, loaded = null, tracked = null;
            var shownEarly = false;
            void Answered(SearchResult r) { if (r.Id == page) answered ??= (clock.Elapsed - start).TotalMilliseconds; }
            reco.NewSearchResult += Answered;
            bool drawn = FramesUntil(Frame, () =>
            {
                var at = (clock.Elapsed - start).TotalMilliseconds;
                if (reco.QueriesSent > queries) sent ??= at;
                var onPage = target.Target?.Id == page;
                var shown = loader.CurrentThing is { ActiveInHierarchy: true } && onPage;
                var isTracked = onPage && target.CurrentStatus.Item1 == TargetStatus.Tracked && target.MeasurementsApplied > measured;
                if (shown) loaded ??= at;
                if (isTracked) tracked ??= at;
                if (shown && !isTracked && run > 0)
                {
                    shownEarly = true;
                    if (OffsetFromPage(desk, phone, camera, target, page) is var offset && offset > shownEarlyOffset) shownEarlyOffset = offset;
                }
                return (wrong |= target.Target is { } t && t != before && t.Id != page)
                    || shown && isTracked && target.CurrentStatus == (TargetStatus.Tracked, StatusInfo.Normal);
            }, RunLimit) && !wrong;
            reco.NewSearchResult -= Answered;
            if (trace)
            {
                Console.Error.WriteLine($"scan: run {run} ({page}): query sent {sent:0} ms, answered {answered:0} ms, content placed {loaded:0} ms, " +
                    $"page tracked {tracked:0} ms, drawn {(clock.Elapsed - start).TotalMilliseconds:0} ms{(shownEarly ? ", content shown before the page was tracked" : "")}");
            }
            if (shownEarly) shownEarlyRuns++;
            if (run > 0 && drawn)
            {
                if (inFlightAtStart) busyAtStart++;
                if (sent is { } a) phases["query sent"].Add(a);
                if (answered is { } b && sent is { } a2) phases["query answered"].Add(b - a2);
                if (loaded is { } c && answered is { } b2) phases["content placed"].Add(c - b2);
                if (tracked is { } d && answered is { } b3) phases["page tracked"].Add(d - b3);
            }
            if (wrong)
            {
                wrongRuns++;
                Console.Error.WriteLine($"scan: run {run}: another page was tracked ('{target.Target?.Id}') while the phone looked at '{page}'");
            }
            if (!drawn)
            {
                failures++;
                Console.Error.WriteLine($"scan: run {run}: no content on page '{page}' within {RunLimit.TotalSeconds:0} s (tracking {target.Target?.Id ?? "no page"}, {target.CurrentStatus})");
                continue;
            }
            if (run > 0) times.Add((clock.Elapsed - start).TotalMilliseconds);
        }

        Report.Figure("scan page to content drawn median", Report.Median(times), "ms", "at most 250 ms");
        if (times.Count > 0)
        {
            var sorted = times.Order().ToArray();
            Report.Figure("scan page to content drawn 90th percentile", sorted[(int)Math.Ceiling(0.9 * sorted.Length) - 1], "ms");
            Report.Figure("scan page to content drawn fastest", sorted[0], "ms");
            Report.Figure("scan page to content drawn slowest", sorted[^1], "ms");
        }
        // where the time goes: from the page in view to its query sent (waiting out a query in flight, or
        // the interval), the query's round trip, and from the answer to content placed and to the page tracked
        foreach (var (phase, values) in phases) Report.Figure($"scan {phase} median", Report.Median(values), "ms");
        Report.Figure("scan runs with a query in flight as the page came", busyAtStart, "runs");
        Report.Figure("scan runs with content shown before its page was tracked", shownEarlyRuns, "runs");
        Report.Figure("scan content shown before tracking, farthest from its page", shownEarlyOffset * 1000, "mm");
        Report.Figure("scan runs", times.Count, "runs");
        Report.Figure("scan runs without content", failures, "runs");
        Report.Figure("scan runs with wrong content", wrongRuns, "runs", "0 runs");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>How far the image target stands from the page's true pose in the latest view, in metres:
    /// the desk's own projection of the page's corners, turned into a pose as the tracker does.</summary>
    private static double OffsetFromPage(DeskSimulator desk, VirtualPhone phone, ArCamera camera, ImageTarget target, string page)
    {
        var entry = target.Target!.Page;
        if (desk.ProjectPageCorners(page, phone.Pose) is not { } corners
            || PageTracker.PoseFromOutline(entry, corners, camera.Intrinsics) is not { } truth) return double.NaN;
        var truePosition = camera.Transform.Position + System.Numerics.Vector3.Transform(truth.Position, camera.Transform.Rotation);
        return System.Numerics.Vector3.Distance(truePosition, target.Transform.Position);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds after one (true) or the limit passes (false).</summary>
    private static bool FramesUntil(Action frame, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            frame();
            if (done()) return true;
        }
        while (clock.Elapsed < limit);
        return false;
    }
}
