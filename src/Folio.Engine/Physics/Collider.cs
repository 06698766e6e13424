namespace Folio.Engine.Physics;

using Folio.Engine.Components;

/// <summary>A shape that pointer picking and the physics world see. A trigger reports overlaps and does not
/// push back. A collider on an object without a physics body is static.</summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps through trigger-entered calls instead of colliding.</summary>
    public bool isTrigger;
}
