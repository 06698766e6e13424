namespace Folio.Components.Content;

using Folio.Engine.Physics;
using Folio.Platform.AR;

/// <summary>
/// The default page observer, which also switches the built-in gravity of the maze's ball (the active
/// object named "MetalBall"): off at its start, after the default start; on or off when
/// <see cref="OnTrackableStateChanged"/> is called with tracked or any other status.
/// </summary>
/// <remarks>
/// The page's own found and lost notifications keep the default behaviour (colliders under this object on
/// and off, a log line) and do not touch the ball: the status operation is for the scene's own bindings,
/// and nothing in the app calls it. While a <see cref="MazeGravityZOLT"/> is active, gravity is switched
/// off again at the next physics step anyway. Put the observer on an object with no colliders below it
/// (the default handling switches those off until the page is found). Main thread only.
/// </remarks>
public sealed class EnableGravityOnDetection : PageObserver
{
    /// <summary>The name of the ball's object.</summary>
    public const string BallName = "MetalBall";

    protected override void OnStart()
    {
        base.OnStart();
        SetBallGravity(false);
    }

    /// <summary>Tracked (3) switches the ball's gravity on; any other status, extended tracked (4) and
    /// limited (1) included, switches it off. <paramref name="previousStatus"/> is not used.</summary>
    public void OnTrackableStateChanged(TargetStatus previousStatus, TargetStatus newStatus) =>
        SetBallGravity(newStatus == TargetStatus.Tracked);

    private void SetBallGravity(bool on)
    {
        var ball = World.FindObject(BallName);
        if (ball is null) return;
        var body = ball.GetComponent<PhysicsBody>();
        if (body is null)
        {
            Log.Error($"{this}: {ball} has no PhysicsBody; its gravity stays as it was");
            return;
        }
        body.useGravity = on;
    }
}
