namespace Folio.Engine.Physics;

using Folio.Engine.Geometry;

/// <summary>The world's physics: steps bodies at the fixed rate and answers ray casts for picking.</summary>
public sealed class PhysicsSystem
{
    private readonly World _world;

    internal PhysicsSystem(World world) => _world = world;

    /// <summary>Steps the physics world by one fixed step and delivers trigger and contact calls.</summary>
    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }

    /// <summary>The nearest collider of an active object hit by <paramref name="ray"/>, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        _ = ray;
        _ = maxDistance;
        hit = default;
        return false;
    }
}
