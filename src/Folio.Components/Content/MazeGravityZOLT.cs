namespace Folio.Components.Content;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Physics;

/// <summary>
/// The maze game's pull, in place of the engine's gravity: every physics step it switches the built-in
/// gravity off on every physics body in the scene and gives each one the impulse <see cref="direction"/>,
/// its carrier's forward axis (local +z) in world coordinates times <see cref="Strength"/>. Turning the
/// carrier turns the pull from the next step on; the carrier's position and scale do not enter.
/// </summary>
/// <remarks>
/// A body of mass m thus gains the velocity <see cref="direction"/> ÷ m in every step: an acceleration of
/// 6 ÷ (m × step length) along the axis. Every body counts, also those of other content on the page, and
/// bodies that join or leave are picked up or dropped at the next step, since <see cref="rigidbodies"/> is
/// filled anew from the physics world in every step (into the same list, so a step allocates nothing).
/// Which object carries the component is the author's choice: on page content that holds still in the
/// camera's view (see <c>ArCameraAlignment</c>) the pull points along the view, so the maze on a tilted
/// page runs "downhill" away from the camera. Main thread only.
/// </remarks>
public sealed class MazeGravityZOLT : Component
{
    /// <summary>The length of the pull's impulse per step.</summary>
    public const float Strength = 6f;

    /// <summary>The pull of the current physics step, world coordinates.</summary>
    [NotSetting] public Vector3 direction;

    /// <summary>The bodies found in the current physics step, in the order the physics world holds them.</summary>
    [NotSetting] public readonly List<PhysicsBody> rigidbodies = new();

    protected override void OnPhysicsStep()
    {
        direction = Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * Strength;
        rigidbodies.Clear();
        var bodies = World.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++) rigidbodies.Add(bodies[i]);
        foreach (var body in rigidbodies)
        {
            body.useGravity = false;
            body.AddForce(direction, ForceMode.Impulse);
        }
    }
}
