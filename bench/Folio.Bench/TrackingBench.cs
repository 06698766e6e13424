namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.Vision;
using OpenCvSharp;

/// <summary>
/// <c>./folio bench tracking [--frames N]</c>: tracks one sample page through frames of the simulated desk
/// at 640x480 while the phone sweeps over it (closer and farther, tilting up to 45 degrees, turning, the
/// torch going on and off), on one core. Reports frames per second of tracking alone (the frames are drawn
/// beforehand), the share of frames in which the page was found, and the median and 95th-percentile
/// corner error against the desk's ground truth. Then the steadiness of placed content: the jitter of the
/// drawn corners with page and phone still (with and without the tracker's corner filter), and how many
/// frames they trail a phone gliding at 0.2 m/s. Content is placed by the pose solved from these corners,
/// so it moves on screen as they do. Then the tracker's check that the page followed still looks like
/// itself: what it costs, how often it drops a page that is there (over the runs above, and over a
/// page under hard but fair conditions) and how long another page's content stays on screen after the
/// phone jumps from one page onto its neighbour.
/// </summary>
public sealed partial class TrackingBench : IBench
{
    public string Name => "tracking";

    public string Summary => "tracking speed and corner error on the simulated desk, and re-finding pages after jumps";

    private static readonly System.CommandLine.Option<int> Frames = BenchOptions.Whole("--frames", 600, "desk pictures tracked, over four pages", least: 4);

    public IReadOnlyList<System.CommandLine.Symbol> Options => [Frames];

    public int Run(System.CommandLine.ParseResult parse)
    {
        var count = parse.GetValue(Frames);
        var db = PageDatabase.Load(ContentPages());
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db), CameraIntrinsics.Default);
        var errors = new List<double>();
        var totalMs = 0.0;
        var found = 0;
        var frames = 0;
        var work = new CheckWork();
        Cv2.SetNumThreads(1);
        foreach (var page in db.Pages.Take(4))
        {
            var poses = Enumerable.Range(0, count / 4).Select(i => Path(desk, page.Id, i / (double)(count / 4))).ToList();
            var pictures = poses.Select((pose, i) => desk.Render(pose, new DeskLighting(Torch: i % 120 >= 60, NoiseSeed: i))).ToList();
            using var tracker = new PageTracker(page, desk.Intrinsics);
            var watch = Stopwatch.StartNew();
            var results = pictures.Select(tracker.Track).ToList();
            totalMs += watch.Elapsed.TotalMilliseconds;
            work.Add(tracker, results.Count);
            for (var i = 0; i < results.Count; i++)
            {
                frames++;
                if (!results[i].Found) continue;
                found++;
                var truth = desk.ProjectPageCorners(page.Id, poses[i])!;
                errors.Add(Enumerable.Range(0, 4).Average(c => Vector2.Distance(truth[c], results[i].Corners[c])));
            }
        }
        Cv2.SetNumThreads(-1);
        errors.Sort();
        Report.Figure("tracking.fps", frames / (totalMs / 1000), "frames/s", ">= 100");
        Report.Figure("tracking.found", 100.0 * found / frames, "%");
        Report.Figure("tracking.median_corner_error", Report.Median(errors), "px", "<= 1.5 px");
        Report.Figure("tracking.p95_corner_error", errors.Count == 0 ? double.NaN : errors[(int)(errors.Count * 0.95)], "px");
        Report.Figure("tracking.check_cost", work.Spent.TotalMilliseconds / Math.Max(1, work.Checks), "ms a check");
        Report.Figure("tracking.check_cost_per_frame", work.Spent.TotalMilliseconds / work.Frames, "ms");

        var still = db.Pages[1];
        Cv2.SetNumThreads(1);
        Report.Figure("tracking.jitter_at_rest_unfiltered", JitterAtRest(desk, still, steady: false, work), "px");
        Report.Figure("tracking.jitter_at_rest", JitterAtRest(desk, still, steady: true, work), "px", "<= 0.05 px");
        var (lag, lagError) = LagInMotion(desk, still, work);
        Report.Figure("tracking.lag_frames", lag, "frames", "<= 1");
        Report.Figure("tracking.motion_corner_error", lagError, "px");
        Report.Figure("tracking.false_losses", work.Dropped, $"drops over {work.Frames} frames of the runs above", "0");
        var (hardDrops, hardFrames, hardFound) = HardViews(desk);
        Report.Figure("tracking.hard_false_losses", hardDrops, $"drops over {hardFrames} frames of hard views", "0");
        Report.Figure("tracking.hard_found", 100.0 * hardFound / hardFrames, "% of hard views' frames");
        var wrong = WrongPageFrames(desk, Jumps(desk));
        Report.Figure("tracking.wrong_page_frames", wrong.Max(), $"frames, worst of {wrong.Count} jumps (median {Report.Median(wrong.Select(w => (double)w))})", "<= 5");
        var (twinDesk, rows) = TwinDesk();
        using (twinDesk)
        {
            var twins = WrongPageFrames(twinDesk, TwinJumps(twinDesk, rows));
            Report.Figure("tracking.twin_wrong_page_frames", twins.Max(), $"frames, worst of {twins.Count} jumps between pages of one template", "<= 5");
        }
        Cv2.SetNumThreads(-1);
        return 0;
    }

    /// <summary>Standard deviation of the drawn corners (each coordinate, pooled over the four corners)
    /// over 300 frames of a still phone at 0.35 m, each frame with its own sensor noise.</summary>
    private static double JitterAtRest(DeskSimulator desk, PageEntry page, bool steady, CheckWork work)
    {
        var pose = desk.PoseLookingAt(page.Id, 0.35, 20, 5);
        using var tracker = new PageTracker(page, desk.Intrinsics, steady);
        var corners = new List<Vector2[]>();
        for (var i = 0; i < 330; i++)
        {
            var result = tracker.Track(desk.Render(pose, new DeskLighting(Noise: 3, NoiseSeed: 1000 + i)));
            // the first frames settle the filter, as a reader's first half second does
            if (result.Found && i >= 30) corners.Add(result.Corners);
        }
        work.Add(tracker, 330);
        if (corners.Count < 2) return double.NaN;
        var variance = 0.0;
        for (var c = 0; c < 4; c++)
        {
            var mean = corners.Aggregate(Vector2.Zero, (sum, k) => sum + k[c]) / corners.Count;
            variance += corners.Sum(k => Vector2.DistanceSquared(k[c], mean)) / (corners.Count - 1) / 2;
        }
        return Math.Sqrt(variance / 4);
    }

    /// <summary>How many frames the drawn corners trail a phone gliding across the page at 0.2 m/s
    /// (30 frames a second), and their mean error meanwhile: the error along the motion divided by the
    /// motion of one frame, the median over the glide.</summary>
    private static (double Lag, double Error) LagInMotion(DeskSimulator desk, PageEntry page, CheckWork work)
    {
        const double speed = 0.2, fps = 30;
        var start = desk.PoseLookingAt(page.Id, 0.35, 15, 0);
        using var tracker = new PageTracker(page, desk.Intrinsics, steady: true);
        var lags = new List<double>();
        var errors = new List<double>();
        Vector2? lastTruth = null;
        // at rest first, so the filter is holding still when the glide begins
        for (var i = -20; i < 40; i++)
        {
            var x = i < 0 ? -0.06 : -0.06 + speed * i / fps;
            var pose = start with { Position = start.Position + new Vector3((float)x, 0, 0) };
            var result = tracker.Track(desk.Render(pose, new DeskLighting(Noise: 3, NoiseSeed: 5000 + i)));
            var truth = desk.ProjectPageCorners(page.Id, pose)!;
            var centre = truth.Aggregate(Vector2.Add) / 4;
            if (i > 0 && result.Found && lastTruth is { } previous)
            {
                var step = centre - previous;
                var drawn = result.Corners.Aggregate(Vector2.Add) / 4;
                lags.Add(-Vector2.Dot(drawn - centre, Vector2.Normalize(step)) / step.Length());
                errors.Add(Enumerable.Range(0, 4).Average(c => Vector2.Distance(truth[c], result.Corners[c])));
            }
            lastTruth = centre;
        }
        work.Add(tracker, 60);
        return (Report.Median(lags), errors.Count == 0 ? double.NaN : errors.Average());
    }

    // a reader's sweep: in and out, tilting back and forth, turning a little, drifting across the page
    private static PhonePose Path(DeskSimulator desk, string id, double t)
    {
        var distance = 0.32 + 0.18 * (0.5 + 0.5 * Math.Sin(t * 2 * Math.PI * 2));
        var tilt = 22 + 22 * Math.Sin(t * 2 * Math.PI * 3);
        var yaw = 25 * Math.Sin(t * 2 * Math.PI * 1.5);
        var pose = desk.PoseLookingAt(id, distance, tilt, yaw);
        var drift = new Vector3((float)(0.03 * Math.Sin(t * 2 * Math.PI * 5)), 0, (float)(0.03 * Math.Cos(t * 2 * Math.PI * 4)));
        return pose with { Position = pose.Position + drift };
    }

    /// <summary>The trackers' photometric checks, summed over runs: checks made, time taken, pages dropped.</summary>
    private sealed class CheckWork
    {
        public int Checks { get; private set; }

        public TimeSpan Spent { get; private set; }

        public int Dropped { get; private set; }

        public int Frames { get; private set; }

        public void Add(PageTracker tracker, int frames)
        {
            Frames += frames;
            var (checks, spent) = tracker.CheckWork;
            Checks += checks;
            Spent += spent;
            Dropped += tracker.Dropped;
        }
    }

    private static string ContentPages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }
}
