namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Scene;

/// <summary>A solid contact between two colliders in one physics step, as seen from one of them.</summary>
public sealed class Contact
{
    /// <summary>The collider of the side that receives this contact.</summary>
    public required Collider Collider { get; init; }

    public required Collider OtherCollider { get; init; }

    /// <summary>The other object: that of the other collider's body when it belongs to one (which may be
    /// an ancestor of the collider's own object), else the other collider's own object.</summary>
    public SceneObject Other => OtherCollider.AttachedBody?.SceneObject ?? OtherCollider.SceneObject;

    /// <summary>The other collider's body; none when it is static.</summary>
    public PhysicsBody? OtherBody => OtherCollider.AttachedBody;

    /// <summary>A contact point in world space, midway between the two surfaces.</summary>
    public Vector3 Point { get; init; }

    /// <summary>The contact normal in world space, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; init; }
}
