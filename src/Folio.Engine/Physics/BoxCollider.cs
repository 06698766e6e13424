namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>A box along its object's axes, <see cref="size"/> across (before the object's scale), centred
/// at <see cref="center"/> in the object's own coordinates.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (!size.IsFinite()) throw new InvalidOperationException($"size {size} is not a number");
        var s = size * frame.Scale;
        into.Add(frame.Place(new BoxShape(Extent(s.X), Extent(s.Y), Extent(s.Z)), center));
    }
}
