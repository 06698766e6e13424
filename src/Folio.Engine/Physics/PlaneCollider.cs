namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>
/// A flat surface in its object's x-z plane, facing +y: <see cref="size"/> across in x and z (before the
/// object's scale), centred on the object. Modelled as a slab <see cref="Thickness"/> deep below the
/// surface, so that what rests on the plane has something solid under it and a fast body cannot slip
/// through in one step. The object's y scale does not thin it.
/// </summary>
public sealed class PlaneCollider : Collider
{
    /// <summary>Depth of the slab under the surface, in world units.</summary>
    public const float Thickness = 0.1f;

    /// <summary>Width in x and depth in z.</summary>
    public Vector2 size = new(10, 10);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y))
            throw new InvalidOperationException($"size {size} is not a number");
        var box = new BoxShape(Extent(size.X * frame.Scale.X), Thickness, Extent(size.Y * frame.Scale.Z));
        // the slab's centre lies half its depth below the surface, in world units whatever the y scale
        var down = new Vector3(0, frame.Scale.Y < 0 ? Thickness / 2 : -Thickness / 2, 0);
        into.Add(frame.PlaceAt(box, frame.PointInBody(Vector3.Zero) + Vector3.Transform(down, frame.Rotation)));
    }
}
