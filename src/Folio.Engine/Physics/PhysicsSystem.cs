namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Geometry;
using Folio.Engine.Scene;
using Jitter2.Collision.Shapes;
using JitterWorld = Jitter2.World;

/// <summary>
/// The world's physics: the physics bodies and colliders of active objects, stepped at the fixed rate
/// (<see cref="Timing.FrameTime.PhysicsStep"/>), and ray casts for pointer picking. The physics library
/// is used only inside this folder.
/// </summary>
/// <remarks>
/// <para>One step (frame step 1, after the components' physics-step calls), in this order:</para>
/// <list type="number">
/// <item>colliders enabled since the last step join; bodies and static colliders whose objects were
/// moved since the last step are placed where their transforms now are; each body's settings take effect
/// and gravity, impulses and forces change its velocity (see <see cref="PhysicsBody"/>);</item>
/// <item>the physics world steps: contacts are solved and bodies move;</item>
/// <item>each body's object takes the body's new pose;</item>
/// <item>trigger-entered calls for overlaps new in this step, then contact-persists calls for every solid
/// contact of this step, both on the components of both objects involved.</item>
/// </list>
/// <para>Bodies never fall asleep, so a resting contact is reported in every step and a body at rest
/// responds at once to a force or to gravity being switched on. The solver lets resting contacts sink by
/// up to 0.01 world units before it pushes them apart, so bodies should be well above that size (content
/// authored at a tiny scale feels this). Everything here runs on the main thread.</para>
/// </remarks>
public sealed partial class PhysicsSystem : IDisposable
{
    private readonly World _world;
    private readonly JitterWorld _physics;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _enlisted = new();
    private readonly List<Transform> _moved = new();
    private readonly CollisionEvents _events;
    private int _nextSerial;

    internal PhysicsSystem(World world)
    {
        _world = world;
        _physics = new JitterWorld { AllowDeactivation = false, Gravity = default };
        _events = new CollisionEvents(world, _byShape);
        _physics.NarrowPhaseFilter = _events;
    }

    /// <summary>The pull on every body whose <see cref="PhysicsBody.useGravity"/> is on, in world units per
    /// second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The bodies in the physics world (those on active objects, enabled), in the order they joined.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>The number of colliders in the physics world.</summary>
    public int ColliderCount
    {
        get
        {
            JoinEnlisted();
            return _statics.Count + _bodies.Sum(b => b.Colliders.Count);
        }
    }

    /// <summary>Steps the physics world by one fixed step and delivers trigger and contact calls.</summary>
    internal void Step(float dt)
    {
        JoinEnlisted();
        PlaceMoved(driveKinematic: dt);
        var gravity = Gravity;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PrepareStep(dt, gravity);
        _physics.Step(dt, multiThread: false);
        TakeBodyPoses();
        _events.Deliver();
    }

    /// <summary>
    /// The nearest collider of an active object hit by <paramref name="ray"/>, within
    /// <paramref name="maxDistance"/>. Objects moved since the last step are seen where they are now.
    /// Triggers are hit like solid colliders. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        _world.CheckUsable("cast a ray");
        hit = default;
        var direction = ray.Direction;
        if (!ray.Origin.IsFinite() || !direction.IsFinite() || direction == Vector3.Zero || !(maxDistance >= 0))
            return false;
        direction = Vector3.Normalize(direction);
        JoinEnlisted();
        PlaceMoved(driveKinematic: 0);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _physics.DynamicTree.RayCast(ray.Origin.ToJ(), direction.ToJ(), null, null, out var proxy, out var normal,
                out var lambda)
            : _physics.DynamicTree.RayCast(ray.Origin.ToJ(), direction.ToJ(), maxDistance, null, null, out proxy,
                out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var collider))
            return false;
        hit = new RaycastHit(collider, lambda, ray.Origin + direction * lambda, normal.ToNumerics());
        return true;
    }

    /// <summary>Frees the physics world's unmanaged memory; the world does this as it is disposed, once
    /// every body and collider has left.</summary>
    public void Dispose() => _physics.Dispose();

    /// <summary>The physics world's memory was freed.</summary>
    internal bool IsFreed => _physics.IsDisposed;

    /// <summary>Called by a watched transform on its first change after a read (see
    /// <see cref="Transform.PhysicsWatchers"/>): its object may have moved.</summary>
    internal void NoteMoved(Transform t)
    {
        t.PhysicsMoveNoted = true;
        _moved.Add(t);
    }

    /// <summary>
    /// Bodies and static colliders whose objects were moved by anything but the physics step take their
    /// transforms' pose; a static collider whose world scale changed is made anew. Before a step of
    /// <paramref name="driveKinematic"/> seconds a kinematic body is not put there but travels there
    /// during the step, so that it pushes what is in its way with the speed of its move. Only the objects
    /// whose transforms changed since they were last read are looked at.
    /// </summary>
    private void PlaceMoved(float driveKinematic)
    {
        for (int i = 0; i < _moved.Count; i++)   // by index: a rebuild may note its transform again
        {
            var t = _moved[i];
            t.PhysicsMoveNoted = false;
            if (!IsFinitePose(t))
            {
                _world.Log.Error($"{t.SceneObject} was moved to a position or rotation that is not a number; its " +
                    "physics stays where it was");
                continue;
            }
            var components = t.SceneObject.ComponentList;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case PhysicsBody { Native: not null } body when t.PoseVersion != body.SeenPoseVersion:
                        if (driveKinematic > 0 && body.isKinematic)
                            body.DriveTo(t.Position, t.Rotation, driveKinematic);
                        else body.PlaceAt(t.Position, t.Rotation);
                        body.SeenPoseVersion = t.PoseVersion;
                        break;
                    case Collider { StaticBody: { } native } c when t.PoseVersion != c.SeenPoseVersion:
                        if (!NearlyEqual(t.LossyScale, c.BuiltScale)) { c.Rebuild(); break; }
                        native.Position = t.Position.ToJ();
                        native.Orientation = t.Rotation.ToJ();
                        c.SeenPoseVersion = t.PoseVersion;
                        break;
                }
            }
        }
        _moved.Clear();
    }

    private void TakeBodyPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.EndDrive();
            var native = body.Native!;
            var t = body.Transform;
            // the body's own move is no news to the physics system; its children's moves are
            var noted = t.PhysicsMoveNoted;
            t.PhysicsMoveNoted = true;
            t.SetPositionAndRotation(native.Position.ToNumerics(), native.Orientation.ToNumerics());
            t.PhysicsMoveNoted = noted;
            _ = t.LocalToWorld;   // read back, so that the next change to it or above it counts as a move
            body.SeenPoseVersion = t.PoseVersion;
        }
    }

    private static bool IsFinitePose(Transform t)
    {
        var q = t.Rotation;
        return t.Position.IsFinite() && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z)
            && float.IsFinite(q.W);
    }

    private static bool NearlyEqual(Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(a, b) <= 1e-12f * MathF.Max(1, a.LengthSquared());
}
