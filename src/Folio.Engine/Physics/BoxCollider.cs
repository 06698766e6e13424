namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>
/// A box along its object's axes, <see cref="size"/> across (before the object's scale), centred at
/// <see cref="center"/> in the object's own coordinates. Left at the default size and centre on an object
/// whose mesh filter holds a mesh, it wraps that mesh's bounds instead, so a box added to a model at run
/// time fits the model.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (!size.IsFinite() || !center.IsFinite())
            throw new InvalidOperationException($"size {size} or centre {center} is not a number");
        var (at, across) = (center, size);
        if (size == Vector3.One && center == Vector3.Zero && TryMeshBounds(out var min, out var max))
            (at, across) = ((min + max) * 0.5f, max - min);
        var s = across * frame.Scale;
        into.Add(frame.Place(new BoxShape(Extent(s.X), Extent(s.Y), Extent(s.Z)), at));
    }
}
