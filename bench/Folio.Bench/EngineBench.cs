namespace Folio.Bench;

using System.Collections;
using System.Diagnostics;
using Folio.Engine;
using Folio.Engine.Components;

/// <summary>
/// The engine's own costs: one per-frame call among 10,000 components, resuming one waiting routine among
/// 1,000, instantiating a 1,000-object template, and the bytes a steady frame allocates. Each figure is the
/// median of several timed batches after a warm-up.
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";

    private sealed class Ticker : Component
    {
        public int ticks;
        protected internal override void OnFrame() => ticks++;
    }

    private sealed class Waiter : Component
    {
        public int resumes;

        public IEnumerator Loop()
        {
            while (true)
            {
                resumes++;
                yield return null;
            }
        }
    }

    private sealed class Payload : Component
    {
        public float speed = 1;
        public string label = "x";
        public Payload? peer;
    }

    public int Run(string[] args)
    {
        PerFrameCall();
        RoutineResume();
        Instantiate();
        SteadyFrameAllocation();
        WorldDisposeLeak();
        FailingComponentLogLines();
        return 0;
    }

    private static World NewWorld()
    {
        var world = new World();
        world.Log.WriteToConsole = false;
        return world;
    }

    private static double MedianOf(int batches, Func<double> measure)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) measure();
        var samples = new List<double>();
        for (int i = 0; i < batches; i++) samples.Add(measure());
        return Report.Median(samples);
    }

    private static void PerFrameCall()
    {
        var world = NewWorld();
        for (int i = 0; i < 10_000; i++) world.CreateObject("t" + i).AddComponent<Ticker>();
        Report.Figure("per-frame call, 10,000 components", CostPerItem(world, 10_000, frames: 200), "ns per call", "at most 30 ns");
    }

    private static void RoutineResume()
    {
        var world = NewWorld();
        for (int i = 0; i < 1_000; i++)
        {
            var w = world.CreateObject("w" + i).AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        Report.Figure("routine resume, 1,000 routines", CostPerItem(world, 1_000, frames: 2_000), "ns per resume", "at most 60 ns");
    }

    /// <summary>Nanoseconds a frame of <paramref name="world"/> costs beyond a frame of an empty world,
    /// divided among its <paramref name="items"/>.</summary>
    private static double CostPerItem(World world, int items, int frames)
    {
        var empty = NewWorld();
        for (int i = 0; i < 10; i++) { world.Frame(0.01f); empty.Frame(0.01f); }
        double FrameNs(World w)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) w.Frame(0.001f);
            return sw.Elapsed.TotalNanoseconds / frames;
        }
        var busy = MedianOf(9, () => FrameNs(world));
        var idle = MedianOf(9, () => FrameNs(empty));
        return (busy - idle) / items;
    }

    private static void Instantiate()
    {
        var world = NewWorld();
        var template = world.CreateTemplate("root");
        var objects = new List<Folio.Engine.Scene.SceneObject> { template };
        for (int i = 1; i < 1_000; i++)
        {
            var parent = objects[(i - 1) / 4];   // a tree four wide
            var o = world.CreateObject("o" + i, parent);
            var p = o.AddComponent<Payload>();
            p.peer = objects[i / 2].GetComponent<Payload>();
            objects.Add(o);
        }
        // warm up for a second, so that the measured code runs fully optimised rather than at the first tier
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000)
        {
            world.Destroy(world.Instantiate(template));
            world.Frame(0.01f);
        }
        var ms = MedianOf(21, () =>
        {
            var sw = Stopwatch.StartNew();
            var copy = world.Instantiate(template);
            var elapsed = sw.Elapsed.TotalMilliseconds;
            world.Destroy(copy);
            world.Frame(0.01f);
            return elapsed;
        });
        Report.Figure("instantiate 1,000-object template", ms, "ms", "at most 2 ms");
    }

    private static void SteadyFrameAllocation()
    {
        var world = NewWorld();
        for (int i = 0; i < 1_000; i++) world.CreateObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < 100; i++)
        {
            var w = world.CreateObject("w" + i).AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        for (int i = 0; i < 50; i++) world.Frame(0.016f);
        const int frames = 1_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) world.Frame(0.016f);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Report.Figure("allocated per steady frame (1,000 components, 100 routines, physics steps)", bytes, "bytes", "0");
    }

    private sealed class Faulty : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("fails every frame");
    }

    /// <summary>KB of resident memory left per world made (with a physics body and a few frames) and
    /// disposed, over 200 worlds, after a warm-up of 20.</summary>
    private static void WorldDisposeLeak()
    {
        static void MakeAndDispose(int worlds)
        {
            for (int i = 0; i < worlds; i++)
            {
                using var world = NewWorld();
                var ball = world.CreateObject("ball");
                ball.AddComponent<Folio.Engine.Physics.PhysicsBody>();
                ball.AddComponent<Folio.Engine.Physics.SphereCollider>();
                for (int f = 0; f < 3; f++) world.Frame(0.02f);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        static long Resident()
        {
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64;
        }
        MakeAndDispose(20);
        var before = Resident();
        MakeAndDispose(200);
        var kb = Math.Max(0, Resident() - before) / 1024.0 / 200;
        Report.Figure("engine.world_dispose_leak", kb, "KB per world", "at most 10 KB");
    }

    /// <summary>Error lines logged by one component that throws in its per-frame call, over 100 frames.</summary>
    private static void FailingComponentLogLines()
    {
        using var world = NewWorld();
        world.CreateObject("faulty").AddComponent<Faulty>();
        for (int f = 0; f < 100; f++) world.Frame(0.016f);
        Report.Figure("engine.failing_component_log_lines", world.Log.Lines.Count, "lines", "1");
    }
}
