namespace Folio.Components.Content;

using Folio.Engine.Components;
using Folio.Engine.Physics;

/// <summary>
/// A booster surface: in every physics step in which a body touches this object's collider, it gives that
/// body the continuous force (this object's right axis in world coordinates) × <see cref="force"/>, so the
/// body speeds up along the surface by <see cref="force"/> ÷ its mass per second. Touching objects without
/// a physics body (static walls) are left alone. Main thread only.
/// </summary>
public sealed class RigidbodyAcceleratorQARN : Component
{
    /// <summary>The size of the push, in the engine's force units.</summary>
    public float force = 50f;

    protected override void OnContactPersists(Contact contact)
    {
        var body = contact.OtherBody;
        if (body is null) return;
        body.AddForce(Transform.Right * force, ForceMode.Force);
    }
}
