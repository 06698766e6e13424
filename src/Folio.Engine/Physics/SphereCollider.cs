namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>A sphere of <see cref="radius"/> (times the largest axis of its object's scale) centred at
/// <see cref="center"/> in the object's own coordinates.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (!float.IsFinite(radius)) throw new InvalidOperationException($"radius {radius} is not a number");
        var s = Vector3.Abs(frame.Scale);
        into.Add(frame.Place(new SphereShape(Extent(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))), center));
    }
}
