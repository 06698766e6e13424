namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Scene;

/// <summary>A solid contact between two colliders, as seen from one of them.</summary>
public sealed class Contact
{
    public required Collider Collider { get; init; }
    public required Collider OtherCollider { get; init; }

    /// <summary>The object of the other collider.</summary>
    public SceneObject Other => OtherCollider.SceneObject;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; init; }

    /// <summary>The contact normal in world space, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; init; }
}
