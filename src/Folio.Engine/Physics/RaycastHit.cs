namespace Folio.Engine.Physics;

using System.Numerics;

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal);
