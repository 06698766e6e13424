namespace Folio.Engine.Effects;

using System.Numerics;
using Folio.Engine.Geometry;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1 : Age / Lifetime;

    public readonly Color ColourBetween(Color start, Color end) => Color.Lerp(start, end, Math.Clamp(Progress, 0, 1));
}
