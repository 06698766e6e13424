namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>
/// A sphere of <see cref="radius"/> (times the largest axis of its object's scale) centred at
/// <see cref="center"/> in the object's own coordinates. Left at the default radius and centre on an
/// object whose mesh filter holds a mesh, it is centred on that mesh's bounds with half their largest
/// side as radius.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (!float.IsFinite(radius) || !center.IsFinite())
            throw new InvalidOperationException($"radius {radius} or centre {center} is not a number");
        var (at, r) = (center, radius);
        if (radius == 0.5f && center == Vector3.Zero && TryMeshBounds(out var min, out var max))
        {
            var side = max - min;
            (at, r) = ((min + max) * 0.5f, MathF.Max(side.X, MathF.Max(side.Y, side.Z)) * 0.5f);
        }
        var s = Vector3.Abs(frame.Scale);
        into.Add(frame.Place(new SphereShape(Extent(r * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))), at));
    }
}
