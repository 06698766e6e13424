namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>
/// Where a collider's object sits in the frame of the physics body its shapes join: the object's world
/// scale, and its position and rotation relative to the body (none for a collider that is its own static
/// body or sits on the body's own object).
/// </summary>
internal readonly record struct ShapeFrame(Vector3 Scale, Vector3 Offset, Quaternion Rotation)
{
    public bool IsIdentityPlacement => Offset == Vector3.Zero && Rotation.IsIdentity;

    /// <summary>A point given in the collider object's own (unscaled) coordinates, in the body's frame.</summary>
    public Vector3 PointInBody(Vector3 local) => Offset + Vector3.Transform(local * Scale, Rotation);

    /// <summary>Places <paramref name="shape"/>, made around its own origin, with that origin at
    /// <paramref name="localCenter"/> of the collider's object and its axes along the object's axes.</summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter) => PlaceAt(shape, PointInBody(localCenter));

    /// <summary>Places <paramref name="shape"/> with its origin at <paramref name="at"/> in the body's frame
    /// and its axes along the collider object's axes.</summary>
    public RigidBodyShape PlaceAt(RigidBodyShape shape, Vector3 at)
    {
        if (at == Vector3.Zero && Rotation.IsIdentity) return shape;
        return new TransformedShape(shape, at.ToJ(), Rotation.ToJMatrix());
    }
}
