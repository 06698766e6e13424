/*
 * Checks how physics bodies respond to gravity, forces, torques, drag, constraints and direct
 * transform changes. Tests get bodies from a PhysicsScene, advance it by whole fixed steps, and
 * compare the result with the closed formula for that many steps. A step updates the velocity
 * first and then moves the body by the new velocity, and many expected values rest on that order.
 * Later tests cover the edges: kinematic bodies, deactivation, and masses or positions that are
 * not usable numbers.
 */
namespace Folio.Engine.Tests.Physics;

using System.Numerics;
using Folio.Engine.Physics;
using Folio.Engine.Scene;

public class PhysicsBodyTests
{
    /// <summary>
    /// Expected values are written as formulas in this step length, not as fixed numbers.
    /// </summary>
    private const float Dt = PhysicsScene.Step;
    private readonly PhysicsScene _scene = new();

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(50)]
    public void Gravity_FreeBody_FallsByTheStepRuleOverNSteps(int n)
    {
        var body = _scene.Free("ball", gravity: true);
        body.Transform.Position = new Vector3(0, 100, 0);

        _scene.Steps(n);

        // each step: the velocity gains g·dt, then the body moves by the new velocity·dt
        float g = 9.81f;
        Assert.Equal(-g * Dt * n, body.Velocity.Y, 3);
        // After step k the speed is k·g·dt, so the fall is g·dt² times 1 + 2 + … + n, which is n(n
        // + 1)/2. For n = 10 that is 55·g·dt², where the continuous formula would give 50.
        Assert.Equal(100 - g * Dt * Dt * n * (n + 1) / 2, body.Transform.Position.Y, 3);
        Assert.Equal(0, body.Transform.Position.X);
    }

    [Fact]
    public void Gravity_SwitchedOffMidFall_StopsThePullAndKeepsTheVelocity()
    {
        var body = _scene.Free("ball", gravity: true);
        _scene.Steps(10);
        // Vector3 is a value type, so this is a snapshot that later steps cannot alter.
        var falling = body.Velocity;

        body.useGravity = false;
        _scene.Steps(10);

        // Compared without tolerance: with gravity off, ten steps must leave the velocity exactly
        // as it was.
        Assert.Equal(falling, body.Velocity);
        body.useGravity = true;
        _scene.Steps(1);
        Assert.Equal(falling.Y - 9.81f * Dt, body.Velocity.Y, 4);
    }

    [Fact]
    public void Gravity_WorldSetting_PullsAlongTheNewVector()
    {
        _scene.World.Physics.Gravity = new Vector3(2, 0, 0);
        var body = _scene.Free("ball", gravity: true);
        _scene.Steps(5);
        // Gravity is an acceleration, so mass does not enter: five steps at 2 units/s² give 2·5·dt
        // along x.
        Assert.Equal(new Vector3(2 * Dt * 5, 0, 0), body.Velocity);
    }

    [Theory]
    [InlineData(10f, 2f)]
    [InlineData(50f, 2f)]     // a booster of force 50 on a body of mass 2: 25 units/s²
    [InlineData(1f, 0.0001f)]
    public void AddForce_Continuous_GivesAccelerationForceOverMass(float force, float mass)
    {
        var body = _scene.Free("ball", mass);
        for (int i = 0; i < 10; i++)
        {
            // A continuous force lasts for one step only, so it is given again before each one.
            body.AddForce(new Vector3(force, 0, 0));
            _scene.Steps(1);
        }
        var acceleration = body.Velocity.X / (10 * Dt);
        // The tolerance scales with the expected value: 0.0005 for an acceleration of 5, but 1 for
        // the 10000 of the tiny mass.
        Assert.Equal(force / mass, acceleration, force / mass * 1e-4);
    }

    [Fact]
    public void AddForce_Impulse_ChangesVelocityByImpulseOverMassOnce()
    {
        var body = _scene.Free("ball", mass: 4);
        body.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse);
        _scene.Steps(3);
        // 6 / 4 = 1.5, reached in the first step and unchanged by the next two, since an impulse
        // is not multiplied by the step length.
        Assert.Equal(new Vector3(0, 0, 1.5f), body.Velocity);
        // The impulse acts before the first move, so all three steps count towards the distance.
        Assert.Equal(1.5f * 3 * Dt, body.Transform.Position.Z, 5);
    }

    [Fact]
    public void AddForce_GivenOutsideAPhysicsStep_ActsInTheNextStepOnly()
    {
        var body = _scene.Free("ball", mass: 1);
        body.AddForce(new Vector3(5, 0, 0));
        _scene.World.Frame(Dt / 2);             // no physics step is due yet: nothing happens
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The two half frames together make one step due, and the waiting force is used there.
        _scene.World.Frame(Dt / 2);
        _scene.Steps(2);
        // Three steps have run by now. The velocity of 5·dt, not 15·dt, shows that the force was
        // spent in the first.
        Assert.Equal(5 * Dt, body.Velocity.X, 5);
    }

    [Fact]
    public void AddRelativeForce_OnATurnedBody_PushesAlongItsOwnAxis()
    {
        var body = _scene.Free("ball");
        body.Transform.Rotation = Rotations.FromEuler(0, 90, 0);   // own +z is world +x
        body.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.Impulse);
        _scene.Steps(1);
        // An impulse of 1 gives a velocity of 1, which relies on Free using a mass of 1 when none
        // is passed.
        Assert.Equal(1, body.Velocity.X, 5);
        Assert.Equal(0, body.Velocity.Z, 5);
    }

    [Fact]
    public void AddTorque_AboutWorldY_TurnsForwardTowardsPlusX()
    {
        var body = _scene.Free("spinner");
        // Starts with forward at exactly +z, so any x part of forward later on comes from the
        // torque.
        body.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        body.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        _scene.Steps(5);

        Assert.True(body.AngularVelocity.Y > 0);
        Assert.Equal(0, body.AngularVelocity.X, 5);
        var forward = body.Transform.Forward;
        Assert.True(forward.X > 0.01f, $"forward {forward} should have turned towards +x");
        // The upper bound makes sure the body is still in its first quarter turn, where a positive
        // x means turning the expected way.
        Assert.True(body.Transform.EulerAngles.Y is > 0 and < 90);
    }

    [Fact]
    public void AddRelativeTorque_OnATurnedBody_TurnsAboutItsOwnAxis()
    {
        var body = _scene.Free("spinner");
        body.Transform.Rotation = Rotations.FromEuler(0, 0, 90);   // own +x is world +y
        body.AddRelativeTorque(new Vector3(1, 0, 0), ForceMode.Impulse);
        _scene.Steps(1);
        var w = body.AngularVelocity;
        // Had the torque been taken about the world x axis, the spin would appear in w.X and not
        // in w.Y.
        Assert.True(w.Y > 0 && MathF.Abs(w.X) < 1e-4f && MathF.Abs(w.Z) < 1e-4f, $"angular velocity {w}");
    }

    [Fact]
    public void Constraints_FrozenAxes_StayFrozenUnderForceTorqueAndGravity()
    {
        var body = _scene.Free("ball", gravity: true);
        // Leaves just movement along x and rotation about z free. The loop pushes and twists on
        // all three axes, so each frozen axis is tested against a real load.
        body.constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY;
        body.Transform.Position = new Vector3(1, 2, 3);
        for (int i = 0; i < 20; i++)
        {
            body.AddForce(new Vector3(1, 5, 5));
            body.AddTorque(new Vector3(3, 3, 3));
            _scene.Steps(1);
        }
        var p = body.Transform.Position;
        Assert.Equal(2, p.Y, 5);
        Assert.Equal(3, p.Z, 5);
        // The free axes must still respond; otherwise a body that ignored all input would pass.
        Assert.True(p.X > 1);
        var w = body.AngularVelocity;
        Assert.Equal(0, w.X, 5);
        Assert.Equal(0, w.Y, 5);
        Assert.True(w.Z > 0);
    }

    [Fact]
    public void Drag_SlowsTheBodyByOnePlusDragTimesStepEachStep()
    {
        var body = _scene.Free("ball");
        body.drag = 5;
        body.angularDrag = 5;
        body.Velocity = new Vector3(10, 0, 0);
        body.AngularVelocity = new Vector3(0, 10, 0);
        _scene.Steps(10);
        // Each step divides the velocity by 1 + 5·dt, so ten steps divide it by the tenth power.
        // Dividing, unlike subtracting a share, cannot reverse the motion however large a positive
        // drag is. Linear and angular drag follow the same rule, so one value serves both.
        var expected = 10 / MathF.Pow(1 + 5 * Dt, 10);
        Assert.Equal(expected, body.Velocity.X, 3);
        Assert.Equal(expected, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Transform_MovedBetweenSteps_MovesTheBodyAndKeepsItsVelocity()
    {
        var body = _scene.Free("ball");
        body.Velocity = new Vector3(1, 0, 0);
        _scene.Steps(5);
        body.Transform.Position = new Vector3(0, 7, 0);
        _scene.Steps(1);
        // The five earlier steps had taken x to 5·dt. The move resets it to 0, and the one step
        // after adds a single dt.
        Assert.Equal(new Vector3(Dt, 7, 0), body.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), body.Velocity);
    }

    [Fact]
    public void Transform_ParentMoved_CarriesTheBodyWithIt()
    {
        var page = _scene.World.CreateObject("page");
        var body = _scene.Free("ball");
        body.Transform.SetParent(page.Transform);
        body.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Lets the body take part in a step at the old place first, so the next step has to notice
        // that the parent moved.
        _scene.Steps(1);
        page.Transform.Position = new Vector3(0, 0, 10);
        _scene.Steps(1);
        Assert.Equal(new Vector3(1, 0, 10), body.Transform.Position);
        // The body's own local position was not touched, so writing the physics result back must
        // not change it.
        Assert.Equal(new Vector3(1, 0, 0), body.Transform.LocalPosition);
    }

    [Fact]
    public void Kinematic_IgnoresForcesAndGravity_AndPushesADynamicBody()
    {
        // With no gravity in this world, contact with the pusher is the only thing that can move
        // the ball.
        _scene.World.Physics.Gravity = Vector3.Zero;
        var pusher = _scene.Ball("pusher", new Vector3(0, 0, 0));
        pusher.isKinematic = true;
        var ball = _scene.Ball("ball", new Vector3(1.2f, 0, 0));
        pusher.AddForce(new Vector3(100, 0, 0));
        _scene.Steps(1);
        // The force of 100 leaves the kinematic body exactly where it was.
        Assert.Equal(Vector3.Zero, pusher.Transform.Position);

        for (int i = 1; i <= 20; i++)
        {
            // Advances 0.05 per step, so contact builds up gradually and 20 steps end at x = 1.
            pusher.Transform.Position = new Vector3(0.05f * i, 0, 0);
            _scene.Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 4);
        // The ball began at 1.2, so it must have been carried at least 0.7 along.
        Assert.True(ball.Transform.Position.X > 1.9f, $"the ball at {ball.Transform.Position} should have been pushed along");

        var turned = Rotations.FromEuler(0, 30, 0);
        pusher.Transform.Rotation = turned;
        _scene.Steps(2);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this bound allows about half a degree.
        Assert.True(Quaternion.Dot(turned, pusher.Transform.Rotation) > 0.99999f, $"rotation {pusher.Transform.EulerAngles}");
        // The rotation was set once before two steps, so nothing turns the body during the second
        // and no spin may remain.
        Assert.Equal(Vector3.Zero, pusher.AngularVelocity);
    }

    [Fact]
    public void Mass_NotPositive_IsLoggedAndTheLastGoodMassStays()
    {
        var body = _scene.Free("ball", mass: 2);
        // This step runs with the valid mass of 2, making it the last good mass to fall back on.
        _scene.Steps(1);
        body.mass = 0;
        body.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        _scene.Steps(2);
        // 4 / 2 = 2, so the impulse was divided by the earlier mass.
        Assert.Equal(2, body.Velocity.X, 5);
        // Two steps ran with the bad mass, yet one line is expected: the error is not repeated
        // each step.
        Assert.Single(_scene.World.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error && l.Text.Contains("mass 0 is not a positive number"));
    }

    [Fact]
    public void AddForce_NotANumber_Throws()
    {
        var body = _scene.Free("ball");
        var e = Assert.Throws<ArgumentException>(() => body.AddForce(new Vector3(float.NaN, 0, 0)));
        // The message must name the body, so that a bad force can be traced to its object.
        Assert.Contains("'ball'", e.Message);
    }

    [Fact]
    public void Body_DeactivatedAndBack_LeavesTheWorldAndReturnsWithItsVelocity()
    {
        var body = _scene.Free("ball");
        body.Velocity = new Vector3(0, 0, 2);
        _scene.Steps(1);
        body.SceneObject.SetActive(false);
        Assert.Empty(_scene.World.Physics.Bodies);
        _scene.Steps(5);
        // Only the step before deactivation counts; the five steps spent inactive add no distance.
        Assert.Equal(2 * Dt, body.Transform.Position.Z, 5);

        body.SceneObject.SetActive(true);
        Assert.Same(body, Assert.Single(_scene.World.Physics.Bodies));
        _scene.Steps(1);
        // One more step at the kept velocity of 2 brings the total from 2·dt to 4·dt, with no new
        // push given.
        Assert.Equal(4 * Dt, body.Transform.Position.Z, 5);
    }

    [Fact]
    public void FindAll_ActiveBodies_SkipsThoseOfInactiveObjects()
    {
        var a = _scene.Free("a");
        var b = _scene.Free("b");
        var c = _scene.Free("c");
        b.SceneObject.SetActive(false);
        Assert.Equal([a, c], _scene.World.FindAll<PhysicsBody>());
        // The physics list and the general lookup must agree, both in content and in order of
        // creation.
        Assert.Equal([a, c], _scene.World.Physics.Bodies);
    }

    [Fact]
    public void Transform_MovedToNotANumber_IsLoggedAndTheBodyStaysAndGoesOn()
    {
        var body = _scene.Free("ball");
        body.Velocity = new Vector3(1, 0, 0);
        _scene.Steps(1);
        body.Transform.Position = new Vector3(float.NaN, 0, 0);
        // One frame of exactly one step length makes the engine read the bad position.
        _scene.World.Frame(Dt);
        Assert.Contains(_scene.World.Log.Lines, l => l.Text.StartsWith("'ball' was moved to a position or rotation that is not a number"));
        body.Transform.Position = new Vector3(5, 0, 0);
        _scene.Steps(1);
        // The velocity of 1 survived the rejected move, so the step after the valid one adds dt to
        // 5. Had NaN reached the simulation, it would have spread into this result.
        Assert.Equal(5 + Dt, body.Transform.Position.X, 4);
    }
}
