namespace Folio.Bench;

using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Folio.App.Host;
using Folio.Engine;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Platform.Video;
using Raylib_cs;

/// <summary>
/// <c>./folio bench video [SEED [PART]]</c>: the video player facility in the real window, on clips that ffmpeg
/// makes for the run (a moving test picture; SEED, default 2, picks its pattern and so what the encoder
/// and decoder see: tuning was done on seed 1, figures are reported on seed 2).
/// <list type="bullet">
/// <item><c>video.main_thread_per_frame_1080p</c>: main-thread time per shown picture of a 1080p30 clip,
/// taking the picture onto the texture plus the host's upload to the card (goal at most 2 ms).</item>
/// <item><c>video.late_frames</c>: pictures of a 1080p30 and two 720p30 clips, playing together for 20 s,
/// that reached the texture more than one frame interval after they fell due, or never (replaced by the
/// next before the main thread took them) (goal 0).</item>
/// <item><c>video.memory_growth</c>: memory in use after 50 load, play and unload cycles against after
/// the first (goal within 5 %): the managed heap's live objects plus the C allocator's blocks in use
/// (libvlc's, the GL driver's, the runtime's). The resident set is printed beside it; it is no measure
/// of a leak, as the allocator and the GC keep freed pages for reuse.</item>
/// <item><c>video.main_thread_stop_max</c>: the longest the main thread spent in one player operation or
/// libvlc report over 50 loops of a looping clip, 50 plays after the end (a component's loop), 50 stops
/// and 50 changes of source (goal at most 1 ms): libvlc's stop, which waits for its threads, runs on a
/// worker.</item>
/// <item><c>video.8k_clips_memory_mb</c>: the process's peak resident memory over 8 s after three
/// 7680 x 4320 clips were asked to play together in a 540 x 960 window (goal at most 1,024); measured
/// first, before the other parts have grown the heap. The players refuse them (larger than they decode);
/// the detail line gives what the three take when that bound is lifted.</item>
/// </list>
/// The window runs at 60 frames a second, as the app does.
/// </summary>
public sealed class VideoBench : IBench
{
    public string Name => "video";

    public string Summary => "the video player: main-thread cost per picture, late pictures, memory over cycles, stalls, 8K clips";

    private static readonly Argument<int> Seed = BenchOptions.WholeArgument("SEED", 2, "picks the clips' pattern", least: 0);
    private static readonly Argument<string?> Part = new Argument<string?>("PART")
    {
        Description = "one part only: 8k, frames, late, memory or stops (default all)",
        Arity = ArgumentArity.ZeroOrOne,
    }.AcceptOnlyFromAmong("8k", "frames", "late", "memory", "stops");

    public IReadOnlyList<Symbol> Options => [Seed, Part];

    public int Run(ParseResult parse)
    {
        int seed = parse.GetValue(Seed);
        var only = parse.GetValue(Part);
        // one allocator arena for the whole process, so that the allocator's figures cover libvlc's threads
        // too (set before any of them starts)
        MallocOptions(ArenaMax, 1);
        Console.Error.WriteLine("making the clips with ffmpeg ...");
        var full = BenchClips.Make(seed, 1920, 1080, 30, 24);
        var small = BenchClips.Make(seed + 100, 1280, 720, 30, 24);
        var small2 = BenchClips.Make(seed + 200, 1280, 720, 30, 24);
        var cycle = BenchClips.Make(seed + 300, 1280, 720, 30, 2);
        var shortClip = BenchClips.Make(seed + 400, 640, 360, 30, 1);
        var eightK = BenchClips.Make(seed + 500, 7680, 4320, 30, 2, fast: true);

        using var host = AppHost.Open(headless: false, 540, 960);
        var world = host.World;
        world.Log.WriteToConsole = false;
        Raylib.SetTargetFPS(60);
        var camera = world.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -3);

        if (only is null or "8k") EightKMemory(host, eightK);
        host.SetWindowSize(960, 540); // the other parts as they were measured before, in landscape
        StepFor(host, 0.5);
        if (only is null or "frames") MainThreadPerFrame(host, full);
        if (only is null or "late") LateFrames(host, [full, small, small2]);
        if (only is null or "memory") MemoryGrowth(host, cycle);
        if (only is null or "stops") MainThreadStops(host, shortClip, small);
        foreach (var line in world.Log.Lines.Where(l => l.Level != Folio.Engine.Logging.LogLevel.Info).Take(5))
            Console.Error.WriteLine(line.Text);
        return 0;
    }

    private static void MainThreadPerFrame(AppHost host, string clip)
    {
        var player = Screen(host.World, clip, new Vector3(0, 0, 0), 1.6f);
        player.Play();
        StepUntil(host, () => player.PicturesShown > 10, 20);
        var gpu = host.Renderer!.Gpu;
        long presentStart = player.PresentTicks, shownStart = player.PicturesShown;
        long uploadStart = gpu.RefreshTicks, refreshStart = gpu.Refreshes;
        StepFor(host, 6);
        long shown = player.PicturesShown - shownStart;
        double ms = (player.PresentTicks - presentStart + gpu.RefreshTicks - uploadStart) * 1000.0 / Stopwatch.Frequency / Math.Max(1, shown);
        Report.Figure("video.main_thread_per_frame_1080p", ms, "ms", "<= 2");
        Report.Figure("video.pictures_shown_1080p", shown, $"pictures in 6 s ({gpu.Refreshes - refreshStart} uploads)");
        host.World.Destroy(player.SceneObject);
        StepFor(host, 0.5);
    }

    private static void LateFrames(AppHost host, string[] clips)
    {
        var players = clips.Select((c, i) => Screen(host.World, c, new Vector3((i - 1) * 1.1f, 0, 0), 1f)).ToArray();
        foreach (var p in players) p.Play();
        StepUntil(host, () => players.All(p => p.PicturesShown > 5), 20);
        var shown = players.Select(p => p.PicturesShown).ToArray();
        var dropped = players.Select(p => p.PicturesDropped).ToArray();
        long late = 0, total = 0;
        double worst = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20)
        {
            host.Step(1 / 60f);
            for (int i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (p.PicturesShown == shown[i]) continue;
                long newly = p.PicturesShown - shown[i];
                shown[i] = p.PicturesShown;
                total += newly;
                double interval = 1 / Math.Max(1, p.FrameRate);
                worst = Math.Max(worst, p.LastPictureDelay);
                if (p.LastPictureDelay > interval) late++;
            }
        }
        long missed = players.Select((p, i) => p.PicturesDropped - dropped[i]).Sum();
        Report.Figure("video.late_frames", late + missed, "pictures", "0");
        Report.Figure("video.late_frames_detail", total, $"pictures shown in 20 s, {late} late, {missed} replaced before shown, worst {worst * 1000:F1} ms after due");
        foreach (var p in players) host.World.Destroy(p.SceneObject);
        StepFor(host, 0.5);
    }

    private static void MemoryGrowth(AppHost host, string clip)
    {
        const int cycles = 50;
        long first = 0, firstManaged = 0, firstResident = 0;
        for (int c = 1; c <= cycles; c++)
        {
            var player = Screen(host.World, clip, Vector3.Zero, 1f);
            player.Play();
            StepUntil(host, () => player.PicturesShown > 3, 20);
            host.World.Destroy(player.SceneObject);
            StepFor(host, 0.25); // libvlc's players end on a worker: let them go
            if (c == 1 || c == cycles)
            {
                StepFor(host, 1);
                long managed = GC.GetTotalMemory(forceFullCollection: true);
                long native = NativeInUse();
                if (c == 1) (first, firstManaged, firstResident) = (native, managed, Resident());
                else
                {
                    Report.Figure("video.memory_growth", (managed + native - first - firstManaged) * 100.0 / (first + firstManaged), "%", "within 5");
                    Report.Figure("video.memory_after_first_cycle", (first + firstManaged) / 1048576.0,
                        $"MB in use ({firstManaged / 1048576.0:F1} managed, {first / 1048576.0:F1} native); after {cycles}: {(managed + native) / 1048576.0:F1} MB; resident {firstResident / 1048576.0:F0} then {Resident() / 1048576.0:F0} MB");
                }
            }
        }
    }

    private static void EightKMemory(AppHost host, string clip)
    {
        long before = Resident();
        var (refused, reason, _, _) = EightKPeak(host, clip, playAnyway: false);
        var (played, _, shown, size) = EightKPeak(host, clip, playAnyway: true);
        Report.Figure("video.8k_clips_memory_mb", refused / 1048576.0, "MB", "<= 1024");
        Report.Figure("video.8k_clips_detail", before / 1048576.0,
            $"MB resident before; the players refused the clips ({reason}); with that bound lifted, the three played " +
            $"({shown} pictures in 8 s, handed over at {size.Width}x{size.Height}) and took the process to {played / 1048576.0:F0} MB");
    }

    /// <summary>The peak resident memory over 8 s of three players on <paramref name="clip"/>, looping.</summary>
    private static (long Peak, string Reason, long Shown, (int Width, int Height) Size) EightKPeak(AppHost host, string clip, bool playAnyway)
    {
        var players = Enumerable.Range(0, 3).Select(i => Screen(host.World, clip, new Vector3(0, (i - 1) * 0.7f, 0), 1f)).ToArray();
        string reason = "";
        foreach (var p in players)
        {
            p.isLooping = true;
            if (playAnyway) p.maxVideoPixels = long.MaxValue;
            p.ErrorReceived += (_, why) => reason = why;
            p.Play();
        }
        StepUntil(host, () => players.All(p => p.PicturesShown > 2 || p.State == VideoPlayback.Failed), 60);
        long peak = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 8)
        {
            host.Step(1 / 60f);
            peak = Math.Max(peak, Resident());
        }
        var result = (peak, reason, players.Sum(p => p.PicturesShown), players[0].DecodeSize);
        foreach (var p in players) host.World.Destroy(p.SceneObject);
        StepFor(host, 1);
        return result;
    }

    private static void MainThreadStops(AppHost host, string shortClip, string other)
    {
        const int times = 50;
        var looping = Screen(host.World, shortClip, new Vector3(-0.6f, 0, 0), 0.5f);
        looping.isLooping = true;
        int loops = 0;
        looping.LoopPointReached += _ => loops++;
        looping.Play();
        var player = Screen(host.World, shortClip, new Vector3(0.6f, 0, 0), 0.5f);
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        var clips = new[] { player.clip!, new VideoClip(other) { Name = Path.GetFileName(other) } };
        // plays after the end, as a component's loop does; the first play of each (which makes its first
        // libvlc player) is none of what is measured
        player.Play();
        StepUntil(host, () => player.IsPlaying && looping.IsPlaying, 20);
        player.LongestCallTicks = looping.LongestCallTicks = 0;
        for (int i = 0; i < times; i++)
        {
            StepUntil(host, () => ends > i, 20);
            player.Play();
        }
        // stops, each after the play's first pictures
        for (int i = 0; i < times; i++)
        {
            StepUntil(host, () => player.IsPlaying, 20);
            player.Stop();
            player.Play();
        }
        // changes of source while playing
        for (int i = 0; i < times; i++)
        {
            StepUntil(host, () => player.IsPlaying, 20);
            player.clip = clips[(i + 1) % 2];
            player.Play();
        }
        StepUntil(host, () => loops >= times, 120);
        double ms = Math.Max(looping.LongestCallTicks, player.LongestCallTicks) * 1000.0 / Stopwatch.Frequency;
        Report.Figure("video.main_thread_stop_max", ms, "ms", "<= 1");
        Report.Figure("video.main_thread_stop_detail", loops,
            $"loops of a looping clip (longest {looping.LongestCallTicks * 1000.0 / Stopwatch.Frequency:F2} ms, {looping.LongestCallName}); {times} plays after the end, {times} stops and {times} changes of source (longest {player.LongestCallTicks * 1000.0 / Stopwatch.Frequency:F2} ms, {player.LongestCallName})");
        host.World.Destroy(looping.SceneObject);
        host.World.Destroy(player.SceneObject);
        StepFor(host, 0.5);
    }

    /// <summary>A 16:9 plane facing the camera with a video player on it, playing <paramref name="clip"/>.</summary>
    private static VideoPlayer Screen(World world, string clip, Vector3 at, float width)
    {
        var obj = world.CreateObject("Screen");
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0); // the plane's face to the camera
        obj.Transform.LocalScale = new Vector3(width / 10, 1, width * 9 / 16 / 10);
        obj.AddComponent<MeshFilter>().sharedMesh = world.BuiltIn.Mesh(PrimitiveShape.Plane);
        obj.AddComponent<MeshRenderer>().material = new Folio.Engine.Resources.Material { unlit = true };
        var player = obj.AddComponent<VideoPlayer>();
        player.playOnCreate = false;
        player.clip = new VideoClip(clip) { Name = Path.GetFileName(clip) };
        return player;
    }

    private static void StepFor(AppHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) host.Step(1 / 60f);
    }

    private static void StepUntil(AppHost host, Func<bool> done, double timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"the video did not start within {timeoutSeconds} s");
            host.Step(1 / 60f);
        }
    }

    /// <summary>Bytes the C allocator has handed out and not had back: libvlc's, the GL driver's and the
    /// runtime's own native allocations. The resident set is no measure of a leak here: the allocator keeps
    /// freed pages for reuse, so it moves by tens of megabytes from one cycle to the next.</summary>
    private static long NativeInUse()
    {
        var info = MallocInfo();
        return (long)(info.uordblks + info.hblkhd);
    }

    private const int ArenaMax = -8; // M_ARENA_MAX

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallocOptions(int option, int value);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallocInfo();

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    private static long Resident()
    {
        // resident set from the kernel: the managed heap and every native allocation (libvlc, GL) together
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return Environment.WorkingSet;
    }
}
