namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Components;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

/// <summary>
/// A shape that the physics world and pointer picking see. While it is active and enabled it is in the
/// physics world: part of the nearest active <see cref="PhysicsBody"/> on its own object or an ancestor,
/// or else a static surface of its own that follows its object's transform. A trigger reports overlaps
/// through trigger-entered calls and does not push back.
/// </summary>
/// <remarks>
/// A collider enabled during a frame joins the physics world before the next physics step or ray cast, so
/// settings given right after adding it count. Its shape's size is taken from the settings and the
/// object's world scale then (and when a body appears or goes away above it); a static collider also
/// takes a new scale when its object is moved. To change a size setting of a collider already in the
/// physics world, call <see cref="Rebuild"/>.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps through trigger-entered calls instead of colliding.</summary>
    public bool isTrigger;

    // ---- state kept by the physics system ----
    internal readonly List<RigidBodyShape> Shapes = new();
    internal PhysicsBody? Owner;          // the body the shapes belong to; null for a static collider
    internal RigidBody? StaticBody;       // the collider's own static body when Owner is null
    internal bool Bound;
    internal bool Pending;                // enabled, joins the physics world before the next step or ray cast
    internal int Serial;                  // unique among the colliders the physics system has seen
    internal int SeenPoseVersion = -1;    // of the transform, when the static body last took its pose
    internal Vector3 BuiltScale;          // world scale the shapes were made for
    internal int StaticSlot = -1;         // index in the physics system's static list

    /// <summary>The body this collider is part of; none when it is static (or not in the physics world).</summary>
    public PhysicsBody? AttachedBody => Owner;

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsInPhysicsWorld => Bound;

    protected internal sealed override void OnEnable() => World.Physics.Enlist(this);

    protected internal sealed override void OnDisable() => World.Physics.Unbind(this);

    /// <summary>Takes the current settings and world scale: the collider leaves the physics world and joins
    /// it again. Contacts and trigger overlaps it had start anew.</summary>
    public void Rebuild()
    {
        if (!Bound && !Pending) return;
        World.Physics.Unbind(this);
        World.Physics.Bind(this);
    }

    /// <summary>False for colliders that are always static surfaces of their own.</summary>
    internal virtual bool CanJoinBody => true;

    /// <summary>Makes the collider's shapes, placed in the frame of the physics body they join (see
    /// <see cref="ShapeFrame"/>). Throws <see cref="InvalidOperationException"/> with a message for settings
    /// that cannot make a shape.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>The box around the vertices of the mesh that this object's mesh filter holds, in the object's
    /// own coordinates; false when there is no such mesh.</summary>
    internal bool TryMeshBounds(out Vector3 min, out Vector3 max)
    {
        min = max = default;
        var mesh = SceneObject.GetComponent<Rendering.MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.IsReleased || mesh.Vertices.Length == 0) return false;
        min = max = mesh.Vertices[0];
        foreach (var v in mesh.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return min.IsFinite() && max.IsFinite();
    }

    /// <summary>Lengths below this are raised to it: the physics world cannot make shapes of no size.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float Extent(float value) => MathF.Max(MathF.Abs(value), MinExtent);
}
