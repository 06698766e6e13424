namespace Folio.Engine.Physics;

using System.Numerics;

/// <summary>Where a ray met a collider: at <paramref name="Distance"/> along the ray (0 when it started
/// inside), at the world point <paramref name="Point"/>, on a surface facing <paramref name="Normal"/>
/// (zero when the ray started inside).</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal);
