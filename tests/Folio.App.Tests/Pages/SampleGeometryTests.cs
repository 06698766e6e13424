namespace Folio.App.Tests.Pages;

using System.Numerics;
using Folio.App.Pages;
using Folio.Components;
using Folio.Engine;
using Folio.Engine.Physics;
using Folio.Engine.Registry;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;
using Folio.Platform;

/// <summary>
/// The sample pages' content as their bundles hold it (staged as the app stages them, packed by the real
/// packer and loaded), measured in the page's own metres under "OnPage": pieces that show together do not
/// cut through each other or share a face, a caption stands clear of the model it names, and the maze can
/// be won. Boxes are the unit boxes of the meshes (cubes and the pages' models) at their authored (open) scale.
/// </summary>
public sealed class SampleGeometryTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "folio-sample-geometry", Guid.NewGuid().ToString("N"));
    private readonly List<World> _worlds = new();   // each page's objects live as long as the test

    public void Dispose()
    {
        foreach (var world in _worlds) world.Dispose();
        if (Directory.Exists(_work)) Directory.Delete(_work, recursive: true);
    }

    /// <summary>Before, the trailer's screen lay across the cast's figures, so opening both drew the film
    /// through them.</summary>
    [Theory]
    [InlineData("theatre-buttons", "Stage/Cast", "Screen/Film")]
    [InlineData("theatre-buttons", "Stage/Poster", "Screen/Film")]
    public void SamplePage_PiecesOpenTogether_DoNotCutThroughEachOther(string page, string a, string b)
    {
        var onPage = OnPage(page);
        foreach (var (nameA, boxA) in Boxes(onPage, Under(onPage, a)))
            foreach (var (nameB, boxB) in Boxes(onPage, Under(onPage, b)))
                Assert.False(boxA.Intersects(boxB), $"{page}: {nameA} {boxA} cuts through {nameB} {boxB}");
    }

    /// <summary>Before, two buttons stood on the festival card with their bottoms in the card's top face:
    /// faces sharing a plane, which the depth test cannot order.</summary>
    [Fact]
    public void FestivalPage_NoTwoPiecesShareAFace()
    {
        var onPage = OnPage("festival-countdown");
        var boxes = Boxes(onPage, onPage).ToList();
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Box.SharesAFaceWith(boxes[j].Box), $"{boxes[i].Name} {boxes[i].Box} and {boxes[j].Name} {boxes[j].Box} share a face");
    }

    /// <summary>Before, the caption stood in the middle of the spinning bridge.</summary>
    [Fact]
    public void BridgePage_CaptionStandsClearOfTheTurningBridge()
    {
        var onPage = OnPage("model-bridge");
        var spinner = Under(onPage, "Spinner");
        var axis = Local(onPage, spinner.Transform.Position);
        // the circle the bridge sweeps as it turns about its vertical axis
        float swept = Boxes(onPage, spinner).SelectMany(b => b.Box.Corners).Max(c => Flat(c - axis).Length());
        var caption = Local(onPage, Under(onPage, "Caption").Transform.Position);
        float clear = Flat(caption - axis).Length() - swept;
        Assert.True(clear > 0.01f, $"the caption stands {clear * 1000:0} mm outside the circle the bridge turns in (radius {swept * 1000:0} mm)");
    }

    /// <summary>Before, the ball's collider was 1.5 times its visible size and a bomb blocked the only way
    /// from the first coin on: the maze could not be won. A walk on a 1 mm grid, the ball's centre kept a
    /// radius away from every wall and bomb, reaches every coin and the goal from the start.</summary>
    [Fact]
    public void MazePage_BallFitsItsLooks_AndEveryCoinAndTheGoalCanBeReached()
    {
        var onPage = OnPage("maze-night");
        var ball = Under(onPage, "MetalBall");
        var collider = ball.GetComponent<SphereCollider>()!;
        float visible = 0.5f * ball.Transform.LocalScale.X; // the sphere mesh spans -0.5 to 0.5
        float radius = collider.radius * ball.Transform.LocalScale.X;
        Assert.True(MathF.Abs(radius - visible) < 1e-5f, $"the ball looks {visible * 1000:0.0} mm wide in radius but collides at {radius * 1000:0.0} mm");

        var walls = onPage.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Wall", StringComparison.Ordinal))
            .SelectMany(o => Boxes(onPage, o)).Select(b => b.Box).ToList();
        var bombs = onPage.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Bomb", StringComparison.Ordinal))
            .Select(o => (Centre: Flat(Local(onPage, o.Transform.Position)), Radius: o.GetComponent<SphereCollider>()!.radius * o.Transform.LocalScale.X)).ToList();
        bool Free(Vector2 p) =>
            walls.All(w => DistanceToRect(p, w) >= radius) && bombs.All(b => Vector2.Distance(p, b.Centre) >= radius + b.Radius);

        const float cell = 0.001f;
        var start = Flat(Local(onPage, ball.Transform.Position));
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<(int X, int Z)>();
        var first = ((int)MathF.Round(start.X / cell), (int)MathF.Round(start.Y / cell));
        Assert.True(Free(start), "the ball starts touching a wall or a bomb");
        queue.Enqueue(first);
        seen.Add(first);
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var next = (x + dx, z + dz);
                if (Math.Abs(next.Item1) > 200 || Math.Abs(next.Item2) > 200 || seen.Contains(next)) continue;
                if (!Free(new Vector2(next.Item1 * cell, next.Item2 * cell))) continue;
                seen.Add(next);
                queue.Enqueue(next);
            }
        }
        foreach (var target in onPage.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Coin", StringComparison.Ordinal) || o.Name.StartsWith("Maze", StringComparison.Ordinal)))
        {
            var at = Flat(Local(onPage, target.Transform.Position));
            // the ball takes a trigger once it overlaps it: any free cell within the trigger's reach will do
            float reach = radius + 0.5f * target.Transform.LocalScale.X * 0.5f;
            Assert.True(seen.Any(c => Vector2.Distance(new Vector2(c.Item1 * cell, c.Item2 * cell), at) < reach), $"{target.Name} at {at} cannot be reached from the start");
        }
    }

    // ---- the page's content, as a bundle ----

    private SceneObject OnPage(string page)
    {
        var content = SampleBundlesTests.RepoContent();
        var source = Path.Combine(content, "bundles", "pages", page);
        var staging = Path.Combine(_work, page);
        Directory.CreateDirectory(staging);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "bundles", "pages", "_shared")))
            File.Copy(file, Path.Combine(staging, Path.GetFileName(file)));
        foreach (var file in Directory.EnumerateFiles(source))
            if (Path.GetFileName(file) != SampleClips.RecipeFile) File.Copy(file, Path.Combine(staging, Path.GetFileName(file)), overwrite: true);
        SampleClips.Make(source, staging, Path.Combine(_work, "clips"), _ => { });
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        var bundle = Path.Combine(_work, page + ".bundle");
        Folio.Engine.Bundles.BundlePacker.Pack(staging, bundle, registry);
        var world = new World(registry);
        _worlds.Add(world);
        world.Log.WriteToConsole = false;
        world.Bundles.VideoFolder = Path.Combine(_work, "videos");
        var main = world.Bundles.Load(File.ReadAllBytes(bundle), page + ".bundle").MainAsset;
        return main.Transform.Find("OnPage")!.SceneObject;
    }

    private static SceneObject Under(SceneObject onPage, string path) => onPage.Transform.Find(path)!.SceneObject;

    private static Vector3 Local(SceneObject onPage, Vector3 world) => onPage.Transform.InverseTransformPoint(world);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Every mesh at or under <paramref name="root"/> that fits the unit box (the cubes, and the
    /// pages' own models, which are built to fit it), as that box in the page's metres.</summary>
    private static IEnumerable<(string Name, Box Box)> Boxes(SceneObject onPage, SceneObject root)
    {
        var stack = new Stack<SceneObject>([root]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var child in o.Transform.Children) stack.Push(child.SceneObject);
            if (o.GetComponent<MeshFilter>()?.sharedMesh is { } mesh && mesh.Vertices.Length > 0
                && mesh.Vertices.All(v => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) <= 0.5001f))
                yield return (o.Path, Box.Of(onPage, o.Transform));
        }
    }

    private static float DistanceToRect(Vector2 p, Box b)
    {
        float dx = MathF.Max(MathF.Max(b.Min.X - p.X, 0), p.X - b.Max.X);
        float dz = MathF.Max(MathF.Max(b.Min.Z - p.Y, 0), p.Y - b.Max.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>An axis-aligned box in the page's metres.</summary>
    private readonly record struct Box(Vector3 Min, Vector3 Max)
    {
        private const float Touch = 1e-5f;

        public static Box Of(SceneObject onPage, Transform t)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f); // the cube spans -0.5 to 0.5
                var p = onPage.Transform.InverseTransformPoint(t.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return new Box(min, max);
        }

        public IEnumerable<Vector3> Corners
        {
            get
            {
                for (int i = 0; i < 8; i++)
                    yield return new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            }
        }

        public bool Intersects(Box o) => Overlap(o, 0) > Touch && Overlap(o, 1) > Touch && Overlap(o, 2) > Touch;

        /// <summary>A face of one lies in the plane of a face of the other, over an area of both.</summary>
        public bool SharesAFaceWith(Box o)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                if (Overlap(o, u) <= Touch || Overlap(o, v) <= Touch) continue;
                foreach (var a in new[] { Get(Min, axis), Get(Max, axis) })
                    foreach (var b in new[] { Get(o.Min, axis), Get(o.Max, axis) })
                        if (MathF.Abs(a - b) < Touch) return true;
            }
            return false;
        }

        private float Overlap(Box o, int axis) => MathF.Min(Get(Max, axis), Get(o.Max, axis)) - MathF.Max(Get(Min, axis), Get(o.Min, axis));

        private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

        public override string ToString() => $"({Min.X * 1000:0.#}, {Min.Y * 1000:0.#}, {Min.Z * 1000:0.#})-({Max.X * 1000:0.#}, {Max.Y * 1000:0.#}, {Max.Z * 1000:0.#}) mm";
    }
}
