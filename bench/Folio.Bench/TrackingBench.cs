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
/// corner error against the desk's ground truth.
/// </summary>
public sealed class TrackingBench : IBench
{
    public string Name => "tracking";

    public int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--frames");
        var count = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) ? n : 600;
        var db = PageDatabase.Load(ContentPages());
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db), CameraIntrinsics.Default);
        var errors = new List<double>();
        var totalMs = 0.0;
        var found = 0;
        var frames = 0;
        Cv2.SetNumThreads(1);
        foreach (var page in db.Pages.Take(4))
        {
            var poses = Enumerable.Range(0, count / 4).Select(i => Path(desk, page.Id, i / (double)(count / 4))).ToList();
            var pictures = poses.Select((pose, i) => desk.Render(pose, new DeskLighting(Torch: i % 120 >= 60, NoiseSeed: i))).ToList();
            using var tracker = new PageTracker(page, desk.Intrinsics);
            var watch = Stopwatch.StartNew();
            var results = pictures.Select(tracker.Track).ToList();
            totalMs += watch.Elapsed.TotalMilliseconds;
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
        return 0;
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
