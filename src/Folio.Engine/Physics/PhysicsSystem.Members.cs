namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Scene;
using Jitter2.Dynamics;

/// <summary>Bodies and colliders joining and leaving the physics world, as their components are enabled
/// and disabled (which includes their objects being activated, deactivated and destroyed).</summary>
public sealed partial class PhysicsSystem
{
    /// <summary>Marks an enabled collider to join the physics world at the next <see cref="JoinEnlisted"/>.</summary>
    internal void Enlist(Collider c)
    {
        if (c.Bound || c.Pending) return;
        c.Pending = true;
        _enlisted.Add(c);
    }

    /// <summary>Before a step or a ray cast: colliders enabled since the last one join the physics world.</summary>
    private void JoinEnlisted()
    {
        if (_enlisted.Count == 0) return;
        for (int i = 0; i < _enlisted.Count; i++)   // by index: a failing collider only logs
        {
            var c = _enlisted[i];
            if (!c.Pending) continue;
            c.Pending = false;
            if (c.ActiveEnabled && !c.IsDestroyed) Bind(c);
        }
        _enlisted.Clear();
    }

    /// <summary>
    /// Puts a collider into the physics world: into the nearest body in the world on its object or an
    /// ancestor, or else as a static surface of its own. Settings that cannot make a shape are logged as an
    /// error naming the collider, which then stays out of the physics world until it is enabled again or
    /// rebuilt.
    /// </summary>
    internal void Bind(Collider c)
    {
        c.Pending = false;
        if (c.Bound) return;
        if (!IsFinitePose(c.Transform))
        {
            _world.Log.Error($"{c}: its object's position or rotation is not a number; it stays out of the physics " +
                "world");
            return;
        }
        var owner = c.CanJoinBody ? FindOwner(c.Transform) : null;
        var t = c.Transform;
        var scale = t.LossyScale;
        ShapeFrame frame;
        if (owner is null) frame = new ShapeFrame(scale, Vector3.Zero, Quaternion.Identity);
        else
        {
            var bt = owner.Transform;
            var inverse = Quaternion.Conjugate(bt.Rotation);
            frame = new ShapeFrame(scale, Vector3.Transform(t.Position - bt.Position, inverse),
                Quaternion.Normalize(inverse * t.Rotation));
        }

        c.Shapes.Clear();
        try
        {
            c.BuildShapes(frame, c.Shapes);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            c.Shapes.Clear();
            _world.Log.Error($"{c}: cannot make its shape: {e.Message}; it stays out of the physics world");
            return;
        }

        if (c.Serial == 0) c.Serial = ++_nextSerial;
        if (owner is not null)
        {
            owner.Native!.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            owner.Colliders.Add(c);
            c.Owner = owner;
        }
        else
        {
            var body = _physics.CreateRigidBody();
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            body.Tag = c;
            c.StaticBody = body;
            c.SeenPoseVersion = t.PoseVersion;
            t.PhysicsWatchers++;
            c.StaticSlot = _statics.Count;
            _statics.Add(c);
        }
        c.BuiltScale = scale;
        foreach (var shape in c.Shapes) _byShape[shape.ShapeId] = c;
        c.Bound = true;
    }

    /// <summary>Takes a collider out of the physics world; its overlaps are forgotten.</summary>
    internal void Unbind(Collider c)
    {
        c.Pending = false;
        if (!c.Bound) return;
        foreach (var shape in c.Shapes) _byShape.Remove(shape.ShapeId);
        if (c.Owner is { } owner)
        {
            owner.Native?.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            owner.MassDirty = true;
            owner.Colliders.Remove(c);
        }
        else if (c.StaticBody is { } body)
        {
            _physics.Remove(body);
            c.Transform.PhysicsWatchers--;
            var last = _statics[^1];
            _statics[c.StaticSlot] = last;
            last.StaticSlot = c.StaticSlot;
            _statics.RemoveAt(_statics.Count - 1);
        }
        c.Shapes.Clear();
        c.Owner = null;
        c.StaticBody = null;
        c.StaticSlot = -1;
        c.Bound = false;
        _events.Forget(c);
    }

    /// <summary>Puts a body into the physics world at its object's pose; the colliders below it that
    /// belong to it now (static ones, or those of a body further up) move into it.</summary>
    internal void AddBody(PhysicsBody body)
    {
        if (body.Native is not null) return;
        var t = body.Transform;
        if (!IsFinitePose(t))
        {
            _world.Log.Error($"{body}: its object's position or rotation is not a number; it stays out of the " +
                "physics world");
            return;
        }
        var native = _physics.CreateRigidBody();
        native.Position = t.Position.ToJ();
        native.Orientation = t.Rotation.ToJ();
        body.Native = native;
        body.SeenPoseVersion = t.PoseVersion;
        t.PhysicsWatchers++;
        body.Slot = _bodies.Count;
        _bodies.Add(body);
        body.Joined();
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>())
            if (c.Bound && c.CanJoinBody && c.Owner != body && FindOwner(c.Transform) == body)
            {
                Unbind(c);
                Bind(c);
            }
    }

    /// <summary>Takes a body out of the physics world, keeping its velocity for when it comes back; its
    /// colliders that stay active move to a body further up or become static.</summary>
    internal void RemoveBody(PhysicsBody body)
    {
        var native = body.Native;
        if (native is null) return;
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders) Unbind(c);
        body.Leaving();
        _physics.Remove(native);
        body.Transform.PhysicsWatchers--;
        body.Native = null;
        _bodies.RemoveAt(body.Slot);   // keeps the join order, which the step follows
        for (int i = body.Slot; i < _bodies.Count; i++) _bodies[i].Slot = i;
        body.Slot = -1;
        foreach (var c in colliders)
            if (c.ActiveEnabled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed) Enlist(c);
    }

    /// <summary>The nearest body in the physics world on the object of <paramref name="t"/> or an ancestor.</summary>
    private static PhysicsBody? FindOwner(Transform t)
    {
        for (var at = t; at is not null; at = at.Parent)
            foreach (var comp in at.SceneObject.ComponentList)
                if (comp is PhysicsBody { Native: not null } body) return body;
        return null;
    }
}
