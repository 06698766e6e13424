namespace Folio.Components.Content;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Physics;

/// <summary>
/// The maze game's pull, in place of the engine's gravity: every physics step, every physics body in the
/// scene (other content's too, and bodies that joined since the last step) has its built-in gravity off
/// and gets the impulse <see cref="direction"/>, the carrier's forward axis times <see cref="Strength"/>.
/// Main thread only.
/// </summary>
/// <remarks>
/// The pull follows the carrier's turn only. On page content that holds still in the camera's view (see
/// <c>ArCameraAlignment</c>) it points along the view, so the maze on a tilted page runs "downhill" away
/// from the camera. A step allocates nothing.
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
