namespace Folio.Engine.Physics;

/// <summary>How a force or torque given to a <see cref="PhysicsBody"/> acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (or torque) over the next physics step: the body's velocity changes by
    /// force ÷ mass × step length.</summary>
    Force,

    /// <summary>An instantaneous change of momentum: the body's velocity changes by impulse ÷ mass at the
    /// next physics step, whatever its length.</summary>
    Impulse,
}
