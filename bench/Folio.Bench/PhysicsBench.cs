namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.Engine;
using Folio.Engine.Geometry;
using Folio.Engine.Physics;

/// <summary>
/// The physics system's costs: one physics step of 500 dynamic spheres resting and jostling on a plane
/// (a frame of one fixed step, all of the step's work included), and one pick (a ray cast from the
/// camera) among 10,000 colliders. Figures are medians after a warm-up; the pick and the bytes a step
/// allocates are measured by BenchmarkDotNet (<see cref="PhysicsMicro"/>), the step's times per frame by
/// the bench's own loop, since their spread over frames is the figure.
/// </summary>
public sealed partial class PhysicsBench : IBench
{
    public string Name => "physics";

    public string Summary => "physics steps of 500 bodies, a pick among 10,000 colliders, drag and spin, the maze game";

    public int Run(System.CommandLine.ParseResult parse)
    {
        var micro = Micro.Run<PhysicsMicro>();
        SpheresOnAPlane(micro);
        PickAmongManyColliders(micro);
        DragAndSpin200();
        MazeBench.Run();
        return 0;
    }

    internal static World NewWorld()
    {
        var world = new World(randomSeed: 7);
        world.Log.WriteToConsole = false;
        return world;
    }

    private static void SpheresOnAPlane(IReadOnlyDictionary<string, Micro.Result> micro)
    {
        var world = SpheresWorld();
        var step = world.Time.PhysicsStep;
        for (int i = 0; i < 100; i++) world.Frame(step);   // as many steps as the timed ones followed before
        var samples = new List<double>(1_000);
        for (int i = 0; i < 1_000; i++)
        {
            var sw = Stopwatch.StartNew();
            world.Frame(step);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        samples.Sort();
        Report.Figure("physics step, 500 dynamic spheres on a plane (median)", Report.Median(samples), "ms", "at most 2 ms");
        Report.Figure("physics step, 500 dynamic spheres on a plane (95th percentile)", samples[(int)(samples.Count * 0.95)], "ms");
        Report.Figure("allocated per physics step, 500 dynamic spheres", micro[nameof(PhysicsMicro.SpheresStep)].BytesPerOperation, "bytes");
        int resting = world.Physics.Bodies.Count(b => b.Transform.Position.Y is > 0.3f and < 0.7f);
        Report.Figure("spheres resting on the plane after the run", resting, "of 500");
    }

    /// <summary>500 spheres landed on a plane, bumping into their neighbours and resting on the floor.</summary>
    internal static World SpheresWorld()
    {
        var world = NewWorld();
        var floor = world.CreateObject("floor").AddComponent<PlaneCollider>();
        floor.size = new Vector2(60, 60);
        const int count = 500, across = 23;
        for (int i = 0; i < count; i++)
        {
            // a loose grid, each sphere a little above the floor and a little off its grid point,
            // so that they land, bump into their neighbours and keep contacts with the floor
            var obj = world.CreateObject("sphere" + i);
            obj.Transform.Position = new Vector3(
                (i % across - across / 2) * 1.05f + world.Random.Range(-0.1f, 0.1f),
                0.5f + world.Random.Range(0f, 1f),
                (i / across - across / 2) * 1.05f + world.Random.Range(-0.1f, 0.1f));
            obj.AddComponent<SphereCollider>();
            obj.AddComponent<PhysicsBody>();
        }
        for (int i = 0; i < 150; i++) world.Frame(world.Time.PhysicsStep);   // land and warm up
        return world;
    }

    /// <summary>A cloud of 10,000 boxes and spheres in front of a camera, some overlapping, and 1,024 rays
    /// from the camera through random points of the screen.</summary>
    internal static (World World, Ray[] Rays, float Far) PickWorld()
    {
        var world = NewWorld();
        var camera = world.CreateObject("camera").AddComponent<Folio.Engine.Rendering.Camera>();
        const int count = 10_000;
        for (int i = 0; i < count; i++)
        {
            var obj = world.CreateObject("c" + i);
            obj.Transform.Position = new Vector3(world.Random.Range(-20f, 20f), world.Random.Range(-30f, 30f), world.Random.Range(10f, 60f));
            if (i % 2 == 0) obj.AddComponent<BoxCollider>().size = new Vector3(0.6f);
            else obj.AddComponent<SphereCollider>().radius = 0.3f;
        }
        world.Frame(world.Time.PhysicsStep);

        var rays = new Ray[1024];
        for (int i = 0; i < rays.Length; i++)
            rays[i] = camera.ScreenPointToRay(new Vector2(world.Random.Range(0f, world.Screen.Width), world.Random.Range(0f, world.Screen.Height)));
        return (world, rays, camera.farClip);
    }

    private static void PickAmongManyColliders(IReadOnlyDictionary<string, Micro.Result> micro)
    {
        var (world, rays, far) = PickWorld();
        int hits = rays.Count(r => world.Physics.Raycast(r, out _, far));
        Report.Figure("pick among 10,000 colliders (median)", micro[nameof(PhysicsMicro.Picks)].MedianNs / rays.Length / 1000, "µs", "at most 50 µs");
        Report.Figure("picks that hit a collider", 100.0 * hits / rays.Length, "%");
    }
}
