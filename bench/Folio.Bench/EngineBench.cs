namespace Folio.Bench;

using System.Collections;
using Folio.Engine;
using Folio.Engine.Components;

/// <summary>
/// The engine's own costs: one per-frame call among 10,000 components, resuming one waiting routine among
/// 1,000, instantiating a 1,000-object template, and the bytes a steady frame allocates. These are
/// measured by BenchmarkDotNet (<see cref="EngineFrames"/>, <see cref="EngineInstantiation"/>): each is a
/// median over its measured iterations after its warm-up, the bytes come from its memory diagnoser. Then
/// the engine's lifetime and failure rules: the native memory a world leaves behind once disposed, and
/// the lines one component that throws in every frame logs.
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";

    public string Summary => "the engine's own costs: per-frame calls, routine resumes, instantiation, bytes a steady frame allocates";

    internal sealed class Ticker : Component
    {
        /// <summary>
        /// A bare increment keeps the body tiny, so the figure is mostly the cost of making the
        /// call.
        /// </summary>
        public int ticks;
        protected internal override void OnFrame() => ticks++;
    }

    internal sealed class Waiter : Component
    {
        public int resumes;

        public IEnumerator Loop()
        {
            // Never finishes, so each started routine stays waiting for the whole run; yielding
            // null also boxes nothing that would show up in the allocation figure.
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

    public int Run(System.CommandLine.ParseResult parse)
    {
        double leak = WorldDisposeLeak(), undisposed = UndisposedWorldNative();
        var frames = Micro.Run<EngineFrames>();
        PerFrameCall(frames);
        RoutineResume(frames);
        Instantiate(Micro.Run<EngineInstantiation>());
        SteadyFrameAllocation(frames);
        Report.Figure("engine.world_dispose_leak", leak, "KB per world", "at most 10 KB");
        Report.Figure("engine.world_undisposed_native", undisposed, "KB per world");
        FailingComponentLogLines();
        return 0;
    }

    internal static World NewWorld()
    {
        var world = new World();
        world.Log.WriteToConsole = false;
        return world;
    }

    private static void PerFrameCall(IReadOnlyDictionary<string, Micro.Result> frames) =>
        Report.Figure("per-frame call, 10,000 components", CostPerItem(frames, nameof(EngineFrames.TickerFrame), 10_000), "ns per call", "at most 30 ns");

    private static void RoutineResume(IReadOnlyDictionary<string, Micro.Result> frames) =>
        Report.Figure("routine resume, 1,000 routines", CostPerItem(frames, nameof(EngineFrames.RoutineFrame), 1_000), "ns per resume", "at most 60 ns");

    /// <summary>Nanoseconds a frame of the busy world costs beyond a frame of an empty world, divided among
    /// its <paramref name="items"/>.</summary>
    private static double CostPerItem(IReadOnlyDictionary<string, Micro.Result> frames, string busy, int items) =>
        (frames[busy].MedianNs - frames[nameof(EngineFrames.EmptyFrame)].MedianNs) / items;

    /// <summary>A world holding a 1,000-object template (a tree four wide, each object with a component
    /// that refers to another's), as a content bundle's main asset would be.</summary>
    internal static (World World, Folio.Engine.Scene.SceneObject Template) TemplateWorld()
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
        return (world, template);
    }

    private static void Instantiate(IReadOnlyDictionary<string, Micro.Result> instantiation) =>
        Report.Figure("instantiate 1,000-object template", instantiation[nameof(EngineInstantiation.InstantiateTemplate)].MedianNs / 1e6, "ms", "at most 2 ms");

    private static void SteadyFrameAllocation(IReadOnlyDictionary<string, Micro.Result> frames) =>
        Report.Figure("allocated per steady frame (1,000 components, 100 routines, physics steps)", frames[nameof(EngineFrames.SteadyFrame)].BytesPerOperation, "bytes", "0");

    private sealed class Faulty : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("fails every frame");
    }

    /// <summary>KB of native memory left per world made (with a physics body and a few frames) and
    /// disposed, over 200 worlds: the least of five rounds, after a round of warm-up. Every world stays
    /// referenced until the round is measured, so no finalizer can have freed what its dispose did not;
    /// a world that is not disposed leaves its physics buffers, some 1.7 MB
    /// (<see cref="UndisposedWorldNative"/>).</summary>
    private static double WorldDisposeLeak() => LeastNativeGrowth(rounds: 5, worlds: 200, dispose: true);

    /// <summary>The same figure for worlds left to the collector instead of disposed: what a missing
    /// dispose shows as, over 20 worlds.</summary>
    private static double UndisposedWorldNative() => LeastNativeGrowth(rounds: 1, worlds: 20, dispose: false);

    private static double LeastNativeGrowth(int rounds, int worlds, bool dispose)
    {
        // the first worlds grow the allocator for good (code compiled, arenas made for the threads), at
        // moments the runtime chooses; a leak grows it in every round, so the figure is the round that grew
        // it least
        DisposeAll(MakeWorlds(worlds, dispose: true));
        double least = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            // what earlier worlds left to their finalizers is freed now, not inside the measured round
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var before = NativeHeap.InUse();
            var made = MakeWorlds(worlds, dispose);
            least = Math.Min(least, Math.Max(0, NativeHeap.InUse() - before) / 1024.0 / worlds);
            DisposeAll(made);
        }
        return least;
    }

    private static void DisposeAll(List<World> worlds)
    {
        foreach (var world in worlds) world.Dispose();
    }

    private static List<World> MakeWorlds(int count, bool dispose)
    {
        var worlds = new List<World>(count);
        for (int i = 0; i < count; i++)
        {
            var world = NewWorld();
            worlds.Add(world);
            var ball = world.CreateObject("ball");
            ball.AddComponent<Folio.Engine.Physics.PhysicsBody>();
            ball.AddComponent<Folio.Engine.Physics.SphereCollider>();
            for (int f = 0; f < 3; f++) world.Frame(0.02f);
            if (dispose) world.Dispose();
        }
        return worlds;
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
