/*
 * Checks what rays and the pointer find among colliders as these are moved, resized, switched off
 * or joined to bodies. The tests build objects through the PhysicsScene field, which is new for
 * each test case because xUnit makes a new instance of the class, and cast rays through its
 * PhysicsSystem. Many cast without stepping first, so a query must see the current transforms and
 * shapes. The pointer test instead sets the input, runs frames and reads the calls that a
 * PointerLog recorded.
 */
namespace Folio.Engine.Tests.Physics;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Geometry;
using Folio.Engine.Physics;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

public class PickingTests
{
    private readonly PhysicsScene _scene = new();
    private PhysicsSystem Physics => _scene.World.Physics;
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Both creation orders run, so a query that returned the first collider it met instead of the
    /// nearest would fail in one of them. The boxes overlap: near spans z 4.5 to 5.5 and far 5 to
    /// 6, so the ray enters near at distance 4.5.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Raycast_TwoOverlappingColliders_HitsTheNearest(bool farFirst)
    {
        BoxCollider near, far;
        if (farFirst)
        {
            far = _scene.Box("far", new Vector3(0, 0, 5.5f), Vector3.One);
            near = _scene.Box("near", new Vector3(0, 0, 5), Vector3.One);
        }
        else
        {
            near = _scene.Box("near", new Vector3(0, 0, 5), Vector3.One);
            far = _scene.Box("far", new Vector3(0, 0, 5.5f), Vector3.One);
        }

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point, new ToleranceComparer(1e-3f));
        Assert.Equal(-1, hit.Normal.Z, 3);
    }

    [Fact]
    public void Raycast_NearerObjectInactive_HitsTheOneBehind()
    {
        var parent = _scene.World.CreateObject("panel");
        var near = _scene.Box("near", new Vector3(0, 0, 5), Vector3.One, parent: parent);
        var far = _scene.Box("far", new Vector3(0, 0, 8), Vector3.One);
        var middle = _scene.Box("middle", new Vector3(0, 0, 6.5f), Vector3.One);
        // At z = 6.5 this box stands in front of far, so the ray reaches far only if a disabled
        // collider is skipped.
        middle.Enabled = false;

        // The parent is switched off, not the collider's own object: the state has to pass down to
        // the child, and back again, without a step in between.
        parent.SetActive(false);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(far, hit.Collider);

        parent.SetActive(true);
        Assert.True(Physics.Raycast(AlongZ, out hit));
        Assert.Same(near, hit.Collider);
    }

    /// <summary>
    /// The front face is at z = 4.5: a limit of 4 stops short of it and 5 reaches it. The ray from
    /// x = 3 goes past the box, which spans x -0.5 to 0.5.
    /// </summary>
    [Fact]
    public void Raycast_BeyondMaxDistanceOrBesideEverything_Misses()
    {
        _scene.Box("box", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(Physics.Raycast(AlongZ, out _, maxDistance: 4));
        Assert.False(Physics.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _));
        Assert.True(Physics.Raycast(AlongZ, out _, maxDistance: 5));
    }

    [Fact]
    public void Raycast_StaticColliderMovedOrResized_IsFoundWhereItIsNow()
    {
        var box = _scene.Box("box", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(AlongZ, out _));

        box.Transform.Position = new Vector3(10, 0, 5);
        Assert.False(Physics.Raycast(AlongZ, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        // Depth 1 scaled by 3 puts the front face at 5 - 1.5 = 3.5.
        box.Transform.LocalScale = new Vector3(1, 1, 3);   // a new scale makes a new shape
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(3.5f, hit.Distance, 3);

        // The size multiplies with the scale still in force: 2 * 3 = 6 deep, so the front face is
        // at 5 - 3 = 2. Rebuild comes after the field is set, so that the shape is made from the
        // new size.
        box.size = new Vector3(1, 1, 2);
        box.Rebuild();
        Assert.True(Physics.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(2f, hit.Distance, 3);
    }

    /// <summary>
    /// At 45 degrees the bar's centre line has x equal to z, measured from its middle, so the ray
    /// at x = 1 meets it at z = 5 + 1 = 6; at -45 it is 5 - 1 = 4. The bar's half thickness brings
    /// the hit about 0.07 nearer, which the tolerance of 0.1 covers.
    /// </summary>
    [Theory]
    [InlineData(45f, 6f)]    // the bar's far end swings to +x, +z
    [InlineData(-45f, 4f)]
    public void Raycast_TurnedChildColliderOfABody_SitsWhereItsObjectIs(float yaw, float hitZ)
    {
        var body = _scene.Free("model");
        body.Transform.Position = new Vector3(0, 0, 5);
        var bar = _scene.World.CreateObject("bar", body.SceneObject);
        bar.Transform.LocalRotation = Rotations.FromEuler(0, yaw, 0);
        bar.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 4);

        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Same(body, hit.Collider.AttachedBody);
        Assert.Equal(hitZ, hit.Point.Z, 0.1);
    }

    [Fact]
    public void Raycast_MeshCollider_HitsItsTriangles()
    {
        var mesh = new Mesh { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)] };
        mesh.SubMeshes.Add([0, 2, 1, 0, 3, 2]);
        var floor = _scene.World.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -2, 0);
        floor.Transform.LocalScale = new Vector3(3, 1, 3);
        floor.AddComponent<MeshCollider>().mesh = mesh;

        // Scale 3 stretches the mesh from x -1..1 to -3..3, so x = 2.5 hits and x = 3.5 misses.
        Assert.True(Physics.Raycast(new Ray(new Vector3(2.5f, 0, 0), -Axes.Up), out var hit));
        Assert.Equal(2, hit.Distance, 3);
        Assert.False(Physics.Raycast(new Ray(new Vector3(3.5f, 0, 0), -Axes.Up), out _));
    }

    [Fact]
    public void MeshCollider_WithoutAMesh_LogsAnErrorNamingTheObjectAndStaysOut()
    {
        var obj = _scene.World.CreateObject("wall");
        var collider = obj.AddComponent<MeshCollider>();
        _scene.Steps(1);
        Assert.False(collider.IsInPhysicsWorld);
        Assert.Contains(_scene.World.Log.Lines, l => l.Text == "MeshCollider on 'wall': cannot make its shape: no mesh is set and its object has no mesh filter with a mesh; it stays out of the physics world");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DefaultBoxOrSphere_OnAModelWithAMesh_WrapsTheMeshBounds(bool sphere)
    {
        // a model whose mesh spans x -1..3, y 0..1, z 0..2 (centre (1, 0.5, 1)), added a body and a collider at run time
        var mesh = new Mesh { Vertices = [new(-1, 0, 0), new(3, 1, 2), new(0, 0.5f, 1)] };
        var model = _scene.World.CreateObject("model");
        model.Transform.Position = new Vector3(0, 0, 5);
        model.AddComponent<MeshFilter>().sharedMesh = mesh;
        model.AddComponent<PhysicsBody>().useGravity = false;
        if (sphere) model.AddComponent<SphereCollider>();
        else model.AddComponent<BoxCollider>();

        // The ray runs through the centre in x and y. The box begins at the mesh's near side, z =
        // 5 + 0; the sphere's centre is at z = 6 and its radius is 2, which gives 4. Both shapes
        // end at x = 3, so the ray at x = 3.5 misses.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 0.5f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(sphere ? 4f : 5f, hit.Distance, 3);   // the sphere's radius is half the longest side, 2
        Assert.False(Physics.Raycast(new Ray(new Vector3(3.5f, 0.5f, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Collider_AddedToAnObjectWithABodyAtRunTime_JoinsTheBodyAndMovesWithIt()
    {
        var model = _scene.World.CreateObject("model");
        model.Transform.Position = new Vector3(0, 0, 5);
        model.AddComponent<BoxCollider>();
        _scene.Steps(1);
        Assert.Null(model.GetComponent<BoxCollider>()!.AttachedBody);   // static until a body comes

        var body = model.AddComponent<PhysicsBody>();
        body.useGravity = false;
        Assert.Same(body, model.GetComponent<BoxCollider>()!.AttachedBody);
        // 1 unit/s for 50 steps of 0.02 s carries the box to x = 1, where it spans 0.5 to 1.5 and
        // has left the ray at x = 0.
        body.Velocity = new Vector3(1, 0, 0);
        _scene.Steps(50);
        Assert.False(Physics.Raycast(AlongZ, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitZ), out _));

        _scene.World.Destroy(body);
        _scene.Steps(1);
        Assert.Null(model.GetComponent<BoxCollider>()!.AttachedBody);   // static again, where the body left it
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Pointer_DownOnACollider_RoutesDownDragEveryFrameAndUpToThatObjectOnly()
    {
        var world = _scene.World;
        world.CreateObject("camera").AddComponent<Camera>();
        var front = _scene.Box("front", new Vector3(0, 0, 5), Vector3.One).SceneObject.AddComponent<PointerLog>();
        var back = _scene.Box("back", new Vector3(0, 0, 7), Vector3.One).SceneObject.AddComponent<PointerLog>();
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);

        // Frame turns the pointer state last set into calls: a new press gives down, still held
        // gives drag, let go gives up. The frame of the press brings no drag, so three held frames
        // give one down and two drags.
        world.Input.SetPointer(centre, held: true);
        world.Frame(PhysicsScene.Step);
        world.Input.SetPointer(new Vector2(5, 5), held: true);   // dragged off the collider
        world.Frame(PhysicsScene.Step);
        world.Frame(PhysicsScene.Step);
        world.Input.SetPointer(new Vector2(5, 5), held: false);
        world.Frame(PhysicsScene.Step);
        world.Input.SetPointer(new Vector2(5, 5), held: true);   // a press on nothing reaches no one
        world.Frame(PhysicsScene.Step);

        Assert.Equal(["down", "drag", "drag", "up"], front.Calls);
        Assert.Empty(back.Calls);
    }

    private sealed class PointerLog : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnPointerDown() => Calls.Add("down");
        protected internal override void OnPointerDrag() => Calls.Add("drag");
        protected internal override void OnPointerUp() => Calls.Add("up");
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant keeps
        /// that rule for any pair.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
