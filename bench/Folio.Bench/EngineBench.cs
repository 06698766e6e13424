namespace Folio.Bench;

using System.Collections;
using Folio.Engine;
using Folio.Engine.Components;

/// <summary>
/// The engine's own costs: one per-frame call among 10,000 components, resuming one waiting routine among
/// 1,000, instantiating a 1,000-object template, and the bytes a steady frame allocates. These are
/// measured by BenchmarkDotNet (<see cref="EngineFrames"/>, <see cref="EngineInstantiation"/>): each is a
/// median over its measured iterations after its warm-up, the bytes come from its memory diagnoser.
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";

    public string Summary => "the engine's own costs: per-frame calls, routine resumes, instantiation, bytes a steady frame allocates";

    internal sealed class Ticker : Component
    {
        public int ticks;
        protected internal override void OnFrame() => ticks++;
    }

    internal sealed class Waiter : Component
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

    public int Run(System.CommandLine.ParseResult parse)
    {
        var frames = Micro.Run<EngineFrames>();
        PerFrameCall(frames);
        RoutineResume(frames);
        Instantiate(Micro.Run<EngineInstantiation>());
        SteadyFrameAllocation(frames);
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
}
