/*
 * Checks which trigger and contact calls colliders receive, in which physics step and in which
 * order. A test sets up bodies, floors and trigger boxes in a PhysicsScene, attaches components
 * that record or react to the calls, runs some steps and compares the records. Where only later
 * steps matter, the records are cleared after a few settling steps. Small nested components change
 * the world from inside a call, by destroying, switching off or pushing what was touched.
 */
namespace Folio.Engine.Tests.Physics;

using System.Numerics;
using Folio.Engine.Physics;

public class TriggerAndContactTests
{
    private readonly PhysicsScene _scene = new();

    /// <summary>A ball rolling along +x through a static trigger box ("Coin") that sits across its path.</summary>
    private (PhysicsBody Ball, TouchLog BallLog, BoxCollider Coin, TouchLog CoinLog) BallThroughCoin()
    {
        // With no gravity and nothing solid in its way the ball keeps its 5 units/s, that is 0.1
        // per step, so the tests can work out where it is.
        _scene.World.Physics.Gravity = Vector3.Zero;
        var ball = _scene.Ball("MetalBall", new Vector3(-2, 0, 0), radius: 0.25f);
        ball.Velocity = new Vector3(5, 0, 0);
        var coin = _scene.Box("Coin", Vector3.Zero, new Vector3(0.5f, 2, 2), trigger: true);
        return (ball, ball.SceneObject.AddComponent<TouchLog>(), coin, coin.SceneObject.AddComponent<TouchLog>());
    }

    [Fact]
    public void Trigger_BallPassesThrough_OneEnteredCallOnEachSideWithTheOtherCollider()
    {
        var (ball, ballLog, coin, coinLog) = BallThroughCoin();

        // 50 steps of 0.02 s at 5 units/s move the ball by 5, from x = -2 to 3.
        _scene.Steps(50);   // 2 s: in, through and well out again

        Assert.Same(coin, Assert.Single(ballLog.Entered));
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(coinLog.Entered));
        Assert.Empty(ballLog.Contacts);            // a trigger never makes a solid contact
        Assert.Equal(5, ball.Velocity.X, 4);       // nor slows what passes through it
        Assert.Equal(3, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Trigger_EnteredCall_ComesInTheStepTheOverlapBegins()
    {
        var (ball, ballLog, _, _) = BallThroughCoin();
        // the ball's edge reaches the coin's face (x = -0.25) when its centre is at -0.5
        while (ball.Transform.Position.X < -0.55f) _scene.Steps(1);
        // At 0.1 per step the loop stops with the ball's centre near -0.5, where it barely touches
        // the coin. Three more steps take it to about -0.2, clearly inside, so the call must have
        // come by then.
        Assert.Empty(ballLog.Entered);
        _scene.Steps(3);
        Assert.Single(ballLog.Entered);
    }

    [Fact]
    public void Trigger_LeftAndEnteredAgain_CallsAgain()
    {
        var (ball, ballLog, _, _) = BallThroughCoin();
        _scene.Steps(50);
        // The ball is put back in front of the coin and has to keep its velocity for a second
        // pass; the pair counts as new because it had parted.
        ball.Transform.Position = new Vector3(-2, 0, 0);
        _scene.Steps(50);
        Assert.Equal(2, ballLog.Entered.Count);
    }

    [Fact]
    public void Trigger_CoinDestroyedByTheCall_IsGoneAndCallsNoMore()
    {
        var (ball, ballLog, coin, _) = BallThroughCoin();
        ball.SceneObject.AddComponent<DestroyWhatIsEntered>();
        _scene.Steps(50);
        Assert.True(Scene.GoneExtensions.IsGone(coin.SceneObject));
        Assert.Single(ballLog.Entered);
        Assert.Equal(1, _scene.World.Physics.ColliderCount);   // only the ball is left
    }

    [Fact]
    public void Trigger_SwitchedOffByTheCallAndOnAgainWhileOverlapping_EntersAgain()
    {
        _scene.World.Physics.Gravity = Vector3.Zero;
        var ball = _scene.Ball("MetalBall", Vector3.Zero, radius: 0.25f);
        var zone = _scene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = ball.SceneObject.AddComponent<TouchLog>();
        ball.SceneObject.AddComponent<SwitchOffWhatIsEntered>();
        while (log.Entered.Count == 0) _scene.Steps(1);
        Assert.False(zone.SceneObject.ActiveSelf);

        // The pair must be forgotten when the zone goes inactive: no step runs while it is off, so
        // a check made only during steps would see the overlap as unbroken and make no second
        // call.
        zone.SceneObject.SetActive(true);   // back before the next step, still around the ball
        _scene.Steps(1);
        Assert.Equal(2, log.Entered.Count);
    }

    private sealed class SwitchOffWhatIsEntered : Components.Component
    {
        protected internal override void OnTriggerEntered(Collider other) => other.SceneObject.SetActive(false);
    }

    private sealed class DestroyWhatIsEntered : Components.Component
    {
        protected internal override void OnTriggerEntered(Collider other) => World.Destroy(other.SceneObject);
    }

    /// <summary>
    /// The zone is off while the ball settles and comes on just before the measured steps, so its
    /// one trigger call falls in the first of them. Within a step the expected order is
    /// OnPhysicsStep, trigger, contact, OnFrame; in the second step the overlap merely goes on and
    /// brings no trigger call.
    /// </summary>
    [Fact]
    public void Step_Calls_ComeAfterThePhysicsStepCallsAndBeforeThePerFrameCalls()
    {
        _scene.Floor();
        var ball = _scene.Ball("MetalBall", new Vector3(0, 0.5f, 0));
        var order = ball.SceneObject.AddComponent<CallOrder>();
        var zone = _scene.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(2, 2, 2), trigger: true);
        zone.SceneObject.SetActive(false);
        _scene.Steps(5);
        zone.SceneObject.SetActive(true);
        order.Calls.Clear();

        _scene.Steps(2);

        Assert.Equal(["physics", "trigger:Zone", "contact:Floor", "frame", "physics", "contact:Floor", "frame"], order.Calls);
    }

    private sealed class CallOrder : Components.Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnPhysicsStep() => Calls.Add("physics");
        protected internal override void OnTriggerEntered(Collider other) => Calls.Add("trigger:" + other.Name);
        protected internal override void OnContactPersists(Contact contact) => Calls.Add("contact:" + contact.Other.Name);
        protected internal override void OnFrame() => Calls.Add("frame");
    }

    [Fact]
    public void Contact_BallRestingOnAFloor_PersistsEveryStepOnBothSides()
    {
        var floor = _scene.Floor();
        var floorLog = floor.SceneObject.AddComponent<TouchLog>();
        var ball = _scene.Ball("MetalBall", new Vector3(0, 0.5f, 0));
        var ballLog = ball.SceneObject.AddComponent<TouchLog>();
        _scene.Steps(5);
        ballLog.Entries.Clear();
        floorLog.Entries.Clear();

        _scene.Steps(30);

        // The last 30 frame numbers: if FrameCount is 35, they are 6 to 35. The query is lazy and
        // reads FrameCount when enumerated, so it must be used before another step runs.
        var frames = Enumerable.Range(0, 30).Select(i => _scene.World.Time.FrameCount - 29 + i);
        Assert.Equal(frames.Select(f => $"contact:Floor@{f}"), ballLog.Entries);
        Assert.Equal(frames.Select(f => $"contact:MetalBall@{f}"), floorLog.Entries);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 2);   // it rests, it does not sink

        var seenByBall = ballLog.Contacts[^1];
        Assert.Same(floor, seenByBall.OtherCollider);
        Assert.Same(floor.SceneObject, seenByBall.Other);
        Assert.Equal(1, seenByBall.Normal.Y, 3);                 // from the floor towards the ball
        Assert.Equal(-1, floorLog.Contacts[^1].Normal.Y, 3);     // from the ball towards the floor
        Assert.Equal(0, seenByBall.Point.Y, 1);
    }

    [Fact]
    public void Contact_Booster_PushesTheTouchingBodyAlongItsRightAxis()
    {
        // a booster surface: every step of a contact it pushes the other object's body along its own right axis
        var floor = _scene.Floor("Booster");
        floor.SceneObject.AddComponent<Booster>();
        var ball = _scene.Ball("MetalBall", new Vector3(0, 0.5f, 0), mass: 2);
        _scene.Steps(10);
        var before = ball.Velocity.X;
        _scene.Steps(10);
        // force 50 on mass 2: 25 units/s² along +x, less what friction and rolling take
        var gained = (ball.Velocity.X - before) / (10 * PhysicsScene.Step);
        // The 10 measured steps last 0.2 s, so the force alone could add at most 5 units/s. The
        // upper bound leaves 0.01 for rounding.
        Assert.InRange(gained, 10, 25.01);
    }

    private sealed class Booster : Components.Component
    {
        public float force = 50;

        /// <summary>
        /// The other side of a contact is the body's object even where a child collider touched, so
        /// the body is looked up there; an object without one is passed over.
        /// </summary>
        protected internal override void OnContactPersists(Contact contact) =>
            contact.Other.GetComponent<PhysicsBody>()?.AddForce(Transform.Right * force);
    }

    /// <summary>
    /// The body has no collider of its own; it rests on the child sphere, whose centre is at 0.5 -
    /// 0.25 = 0.25 and whose lowest point is at 0. The body's object and the child get the calls
    /// equally often, while the floor is told of the body's object.
    /// </summary>
    [Fact]
    public void Contact_ChildColliderOfABody_ReachesTheBodyObjectToo()
    {
        var floorLog = _scene.Floor().SceneObject.AddComponent<TouchLog>();
        var ball = _scene.Free("carrier", gravity: true);
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        var child = _scene.World.CreateObject("foot", ball.SceneObject);
        child.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        var carrierLog = ball.SceneObject.AddComponent<TouchLog>();
        var footLog = child.AddComponent<TouchLog>();

        _scene.Steps(20);

        Assert.Same(ball, child.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.NotEmpty(carrierLog.Contacts);
        var floorSees = floorLog.Contacts[^1];
        Assert.Same(ball.SceneObject, floorSees.Other);   // the body's object, not the foot
        Assert.Same(ball, floorSees.OtherBody);
        Assert.Equal(carrierLog.Entries.Count, footLog.Entries.Count);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void Contact_ObjectDeactivated_NoMoreCallsAndTheBallFalls()
    {
        var floor = _scene.Floor();
        var ball = _scene.Ball("MetalBall", new Vector3(0, 0.5f, 0));
        var ballLog = ball.SceneObject.AddComponent<TouchLog>();
        _scene.Steps(5);
        // With the floor inactive the contact must end at once, and in 10 steps, 0.2 s, the ball
        // has to drop by more than 0.1.
        floor.SceneObject.SetActive(false);
        ballLog.Entries.Clear();
        _scene.Steps(10);
        Assert.Empty(ballLog.Entries);
        Assert.True(ball.Transform.Position.Y < 0.4f);
    }
}
