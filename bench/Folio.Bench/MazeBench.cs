namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.App.Host;
using Folio.Components.Recognition;
using Folio.Engine;
using Folio.Engine.Bundles;
using Folio.Engine.Physics;

/// <summary>
/// The maze game's physics step: the night maze page's own bundle (packed from its source folder), placed
/// on a page tilted 15 degrees in front of the camera, so the ball rolls and comes to rest against a wall,
/// plus 200 other bodies in the scene (spheres side by side, pressed by the pull against a wall of
/// their own). The maze's
/// pull touches the gravity of every body in every step. Reports the median of a frame of one physics step,
/// and the bytes allocated per step once the scene has settled.
/// </summary>
internal static class MazeBench
{
    private const int OtherBodies = 200;

    public static void Run()
    {
        var world = new World(AppComponents.CreateRegistry(), randomSeed: 11);
        world.Log.WriteToConsole = false;
        world.CreateObject("Tracking Manager").AddComponent<TrackingManagerZOLT>();
        PlaceMaze(world);
        AddOtherBodies(world);

        var step = world.Time.PhysicsStep;
        for (int i = 0; i < 300; i++) world.Frame(step);   // the ball rolls to its wall, the spheres settle

        const int measured = 200;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++) world.Frame(step);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)measured;

        var samples = new List<double>(1_000);
        for (int i = 0; i < 1_000; i++)
        {
            var sw = Stopwatch.StartNew();
            world.Frame(step);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        Report.Figure("physics.maze_200_median", Report.Median(samples), "ms", "at most 2 ms");
        Report.Figure("physics.maze_alloc_per_step", bytes, "bytes", "0");
        Report.Figure("bodies whose gravity the maze switches each step", world.Physics.Bodies.Count, "bodies");
        int resting = world.Physics.Bodies.Count(b => b.Transform.Position.Z is > 9.7f and < 9.85f);
        Report.Figure("other bodies resting against their wall after the run", resting, "of " + OtherBodies);
    }

    /// <summary>The night maze's bundle, built from content/bundles/pages/maze-night and the shared files,
    /// instantiated on a page 35 cm in front of the camera, turned to face it and tilted 15 degrees.</summary>
    private static void PlaceMaze(World world)
    {
        var pages = FindPagesFolder();
        var staging = Directory.CreateTempSubdirectory("folio-maze-bench").FullName;
        try
        {
            foreach (var folder in new[] { "_shared", "maze-night" })
                foreach (var file in Directory.EnumerateFiles(Path.Combine(pages, folder)))
                    File.Copy(file, Path.Combine(staging, Path.GetFileName(file)), overwrite: true);
            var bundleFile = Path.Combine(staging, "..", Path.GetFileName(staging) + ".bundle");
            BundlePacker.Pack(staging, bundleFile, world.Registry);
            var bundle = world.Bundles.Load(File.ReadAllBytes(bundleFile), "maze-night.bundle");
            File.Delete(bundleFile);
            var page = world.CreateObject("Page");
            page.Transform.Position = new Vector3(0, 0, 0.35f);
            page.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -75 * MathF.PI / 180);
            bundle.Instantiate(page);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    private static void AddOtherBodies(World world)
    {
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(20, 0, 10.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(12, 6, 1);
        for (int i = 0; i < OtherBodies; i++)
        {
            var obj = world.CreateObject("Sphere " + i);
            obj.Transform.Position = new Vector3(20 + (i % 20 - 9.5f) * 0.45f, (i / 20 - 4.5f) * 0.45f, 9.6f);
            obj.AddComponent<SphereCollider>().radius = 0.2f;
            var body = obj.AddComponent<PhysicsBody>();
            body.mass = 100;
            body.drag = 1;
        }
    }

    private static string FindPagesFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "bundles", "pages", "maze-night");
                if (Directory.Exists(candidate)) return Path.GetDirectoryName(candidate)!;
            }
        throw new DirectoryNotFoundException("content/bundles/pages/maze-night is not above the benchmark or the current folder");
    }
}
