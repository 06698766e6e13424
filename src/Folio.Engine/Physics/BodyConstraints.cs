namespace Folio.Engine.Physics;

/// <summary>
/// Axes along which a <see cref="PhysicsBody"/> may not move or about which it may not turn. The axes are
/// the world's: a body frozen in x keeps its world x coordinate whatever its rotation. Frozen axes hold
/// against forces, torques, gravity and collisions; setting the transform still moves the body.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
