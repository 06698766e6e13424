/*
 * Tests the components that turn a model: by dragging it, by steady rotation, and by facing the
 * camera. Each test builds a one-off ContentScene from JSON, runs a frame so that the components
 * have started, drives the pointer or lets time pass, then compares the rotation or the body's
 * angular velocity with a value worked out by hand. The drag tests that measure physics step their
 * frames by PhysicsStep; the others use the scene's default of 1/60 s. Drag and Swipe supply the
 * pointer movement and the component settings these tests share.
 */
namespace Folio.Components.Tests.Content;

using System.Numerics;
using Folio.Components.Content;
using Folio.Components.Tests.Fixtures;
using Folio.Engine.Physics;
using Folio.Engine.Scene;

public sealed class MotionTests
{
    /// <summary>
    /// Given to the scenes as their frame step, so that a torque set in one frame can be matched
    /// with one step's change of angular velocity.
    /// </summary>
    private const float PhysicsStep = 0.02f;

    /// <summary>A unit cube of mass 1 (inertia 1/6 about each axis) in front of the camera, with no drag, so
    /// one step of a torque T changes the angular velocity by T × 0.02 × 6.</summary>
    private static ContentScene DragScene(string component) => new($$"""
      { "name": "Model", "position": [0, 0, 4], "components": [
          { "type": "PhysicsBody", "settings": { "mass": 1, "angularDrag": 0, "useGravity": false } },
          { "type": "BoxCollider" },
          {{component}} ] }
    """, buildIndex: 1, step: PhysicsStep);

    /// <summary>Presses the middle of the model, moves the pointer by (<paramref name="dx"/>, <paramref name="dy"/>)
    /// pixels (dy upwards) and holds it there for <paramref name="frames"/> frames.</summary>
    private static void Drag(ContentScene s, float dx, float dy, int frames = 1)
    {
        // The press fixes the point that the drag is measured from. Screen y grows downwards, so
        // dy is negated to let callers think of up as positive. The pointer stays down afterwards,
        // and a test that needs the release calls Release itself.
        s.Press(ContentScene.Middle);
        for (int i = 0; i < frames; i++) s.HoldAt(ContentScene.Middle + new Vector2(dx, -dy));
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so the limit allows a difference of
    /// about 0.16 degrees.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.999999f, $"rotation {actual}, expected {expected}");

    /// <summary>
    /// The columns are yAxis, zAxis and the expected torque. Dragging up turns about X and dragging
    /// right turns about negative Y. With both axes on, the X part is 3 × 0.1 × 50 = 15 instead of
    /// 2 × 0.1 × 50 = 10, so the two settings do not simply add up.
    /// </summary>
    public static TheoryData<bool, bool, Vector3> DragTorques => new()
    {
        // the torque table with force 0.1, dx 100 and dy 50 pixels, about the body's axes (which start as the world's)
        { false, true, new Vector3(2 * 0.1f * 50, 0, 0) },
        { true, true, new Vector3(3 * 0.1f * 50, -(0.1f * 100), 0) },
        { true, false, new Vector3(0, -(0.1f * 100), 0) },
        { false, false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(DragTorques))]
    public void ClickDragRotate_Drag_GivesTheTorqueOfTheTableForTheNextStep(bool yAxis, bool zAxis, Vector3 torque)
    {
        using var s = DragScene($$"""{ "type": "ClickDragRotate", "settings": { "yAxis": {{(yAxis ? "true" : "false")}}, "zAxis": {{(zAxis ? "true" : "false")}}, "force": 0.1 } }""");
        s.Frames();
        Drag(s, 100, 50);      // the drag call of this frame gives the torque
        s.HoldAt(ContentScene.Middle + new Vector2(100, -50) + new Vector2(0, 0)); // the next step applies it
        var body = s.Get<PhysicsBody>("Model");
        // two steps have applied the torque now (the step of this frame and of the one before was the first)
        var expected = torque * PhysicsStep * 6;
        var w = body.AngularVelocity;
        // The tolerance is two percent of the expected speed, but at least 0.02 rad/s so that the
        // zero case has some room. For yAxis alone the expected value is -10 × 0.02 × 6 = -1.2
        // rad/s about Y.
        Assert.True(Vector3.Distance(w, expected) < 0.02f * MathF.Max(1, expected.Length()), $"angular velocity {w}, expected {expected}");
        if (yAxis || zAxis) Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void ClickDragRotate_AfterRelease_KeepsSpinningAndSlowsByItsAngularDrag()
    {
        using var s = DragScene("""{ "type": "ClickDragRotate", "settings": { "yAxis": true, "force": 0.1 } }""");
        // DragScene sets the angular drag to zero, so without this line nothing in the scene's
        // settings would slow the spin.
        s.Get<PhysicsBody>("Model").angularDrag = 1;
        s.Frames();
        Drag(s, 100, 0, frames: 10);
        s.Release();
        var body = s.Get<PhysicsBody>("Model");
        var spin = body.AngularVelocity.Y;
        Assert.True(spin < -1, $"spin {spin}");
        var before = s.Object("Model").Transform.Rotation;
        s.Frames(10);
        Assert.NotEqual(before, s.Object("Model").Transform.Rotation);
        // The spin is negative, so the factor 0.9 gives the lower bound and 0.7 the upper one. The
        // expected factor is about 0.82: a spin of -10 would have to lie between -9 and -7, near
        // -8.2.
        Assert.InRange(body.AngularVelocity.Y, spin * 0.9f, spin * 0.7f);   // (1 + 0.02)^-10 of it
        s.Frames(500);
        Assert.True(MathF.Abs(body.AngularVelocity.Y) < 0.01f);
    }

    /// <summary>
    /// The model has a collider, so the press can hit it, but no PhysicsBody to take the torque.
    /// The number of errors is only bounded from below, so the test does not depend on how many
    /// frames report one.
    /// </summary>
    [Fact]
    public void ClickDragRotate_WithoutBody_LogsAnErrorAndTurnsNothing()
    {
        using var s = new ContentScene("""
          { "name": "Model", "position": [0, 0, 4], "components": [ { "type": "BoxCollider" },
              { "type": "ClickDragRotate", "settings": { "yAxis": true } } ] }
        """);
        s.Frames();
        Drag(s, 100, 0, 3);
        Assert.Equal(Quaternion.Identity, s.Object("Model").Transform.Rotation);
        Assert.True(s.Errors >= 2);
    }

    /// <summary>
    /// The mode is the name of the setting to switch on. It must stay the last setting: other tests
    /// add theirs by replacing "true }", which occurs once, right after the mode.
    /// </summary>
    private static string Swipe(string mode, bool y = true, bool z = false) =>
        $$"""{ "type": "ClickDragRotate_SWIPE_SPIN_QARN", "settings": { "yAxis": {{(y ? "true" : "false")}}, "zAxis": {{(z ? "true" : "false")}}, "{{mode}}": true } }""";

    [Fact]
    public void SwipeSpin_LongDrag_HeldStill100PixelsRight_TurnsHalfADegreeEveryFrame()
    {
        using var s = DragScene(Swipe("LongDragRotation"));
        s.Frames();
        Drag(s, 100, 0, frames: 4);
        var yaw = Rotations.ToEuler(s.Object("Model").Transform.Rotation).Y;
        // Four held frames of -0.5 degrees make -2, which ToEuler gives as 358. The pointer does
        // not move during them, so the turn comes from its distance to the press point and not
        // from its movement.
        Assert.Equal(360 - 4 * 0.5f, yaw, 2);
    }

    [Fact]
    public void SwipeSpin_ShortDrag_SetsTheWorldRotation_AndBackAtThePressPointItIsZero()
    {
        using var s = DragScene(Swipe("shortDragRotation"));
        // The starting rotation shows that the drag replaces the rotation and does not add to it:
        // 100 pixels give -5.5 degrees about Y with nothing left of the 20 and 40, and returning
        // to the press point gives identity, not the start.
        s.Object("Model").Transform.Rotation = Rotations.FromEuler(20, 40, 0);
        s.Frames();
        Drag(s, 100, 0);
        Same(Rotations.FromEuler(0, 100 * -0.055f, 0), s.Object("Model").Transform.Rotation);
        s.HoldAt(ContentScene.Middle);
        Same(Quaternion.Identity, s.Object("Model").Transform.Rotation);
    }

    /// <summary>
    /// With both axes on, only the rotation about X remains. It is -5.5 degrees, taken from the 100
    /// horizontal pixels and not from the 40 vertical ones, and the turn about Y is lost.
    /// </summary>
    [Fact]
    public void SwipeSpin_ShortDragAboutBothAxes_TheXAssignmentWins()
    {
        using var s = DragScene(Swipe("shortDragRotation", y: true, z: true));
        s.Frames();
        Drag(s, 100, 40);
        Same(Rotations.FromEuler(100 * -0.055f, 0, 0), s.Object("Model").Transform.Rotation);
    }

    /// <summary>
    /// Both cases use the same mostly horizontal drag. The axis setting decides which body axis it
    /// spins and in which direction, and the other axis must stay still.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]     // +0.5 × dx about Y with the default force −0.5
    [InlineData(false, true, -1)]    // −0.5 × dx about X
    public void SwipeSpin_Swipe_SpinsTheBodyFromHorizontalDragsAndItSlowsAfterRelease(bool y, bool z, int sign)
    {
        using var s = DragScene(Swipe("swipeDragRotation", y, z).Replace("true }", "true, \"mass\": 1 }", StringComparison.Ordinal));
        s.Frames();
        Drag(s, 100, 30, frames: 3);
        s.Release();
        var body = s.Get<PhysicsBody>("Model");
        Assert.False(body.useGravity);
        var w = body.AngularVelocity;
        var about = y ? w.Y : w.X;
        Assert.Equal(sign, Math.Sign(about));
        Assert.True(MathF.Abs(y ? w.X : w.Y) < 1e-4f);
        // Fifty frames are one second at this step; the test asks only that the spin is smaller
        // than at release, not by how much.
        s.Frames(50);
        Assert.True(MathF.Abs(y ? body.AngularVelocity.Y : body.AngularVelocity.X) < MathF.Abs(about));
    }

    /// <summary>Before, the defaults (a body of mass 0.0001, torque 0.5 a pixel) spun a model at about
    /// 73,000 rad/s from a short drag, which strobes; a cap the body's author set is kept.</summary>
    [Theory]
    [InlineData("", 12f)]
    [InlineData(", \"maxAngularSpeed\": 3", 3f)]
    [InlineData(", \"maxAngularSpeed\": 0", float.PositiveInfinity)] // the author asked for no cap
    public void SwipeSpin_DefaultSettings_SpinIsCapped(string setting, float cap)
    {
        // The scene has no body of its own, so the component adds its very light one, which even a
        // short drag would spin extremely fast. The extra setting is put in right after the mode.
        using var s = new ContentScene("""{ "name": "Model", "position": [0, 0, 4], "components": [ """
            + Swipe("swipeDragRotation").Replace("true }", "true" + setting + " }", StringComparison.Ordinal) + " ] }", step: PhysicsStep);
        s.Frames();
        Drag(s, 100, 0, frames: 5);
        s.Release();
        var spin = s.Get<PhysicsBody>("Model").AngularVelocity.Length();
        Assert.True(spin > 1, $"the model does not spin: {spin} rad/s");
        Assert.True(spin <= cap * 1.001f, $"the model spins at {spin} rad/s, over {cap}");
        // With an infinite cap the check above passes for any speed, so this one proves that the
        // cap is really off.
        if (float.IsPositiveInfinity(cap)) Assert.True(spin > 1000, $"uncapped, the light model spins at only {spin} rad/s");
    }

    [Fact]
    public void SwipeSpin_BodyWithItsOwnCap_KeepsIt()
    {
        // The body is already in the scene with a cap of 5, and the component must not replace it
        // with the 12 that its own body gets by default.
        using var s = new ContentScene("""{ "name": "Model", "position": [0, 0, 4], "components": [ { "type": "PhysicsBody", "settings": { "maxAngularSpeed": 5 } }, { "type": "BoxCollider" }, """ + Swipe("swipeDragRotation") + " ] }");
        s.Frames();
        Assert.Equal(5f, s.Get<PhysicsBody>("Model").maxAngularSpeed);
    }

    /// <summary>
    /// The model is given neither a body nor a collider, and after one frame it must have both. The
    /// cap test relies on this too, since its model starts just as bare and has to be hit by a
    /// press.
    /// </summary>
    [Fact]
    public void SwipeSpin_WithoutBody_GetsALightBodyAndABoxBeforeTheFirstFrame()
    {
        using var s = new ContentScene("""{ "name": "Model", "position": [0, 0, 4], "components": [ """ + Swipe("swipeDragRotation") + " ] }");
        s.Frames();
        var body = s.Get<PhysicsBody>("Model");
        Assert.Equal((0.0001f, 1f, 0.2f, false, false), (body.mass, body.drag, body.angularDrag, body.useGravity, body.isKinematic));
        Assert.NotNull(s.Object("Model").GetComponent<BoxCollider>());
    }

    [Fact]
    public void ObjectRotation_TwoAxesAndTwoSeconds_TurnsBothAxesHalfATurnASecondAsOneEulerStepAFrame()
    {
        using var s = new ContentScene("""{ "name": "Model", "components": [ { "type": "ObjectRotation", "settings": { "xAxis": true, "yAxis": true, "rotationTime": 2 } } ] }""");
        s.Frames();
        var step = Rotations.FromEuler(3, 3, 0);    // 360 × 1/60 ÷ 2 degrees about each
        Assert.True(Quaternion.Dot(step, s.Object("Model").Transform.Rotation) > 0.99999f);
        // RotationVector holds the degrees turned in a single frame, not a speed per second.
        Assert.True(Vector3.Distance(new Vector3(3, 3, 0), s.Get<ObjectRotation>("Model").RotationVector) < 1e-4f);
    }

    [Fact]
    public void ObjectRotation_Defaults_TurnOnceASecondAboutY()
    {
        // Fifteen frames are a quarter of a second, so one turn a second gives 90 degrees.
        using var s = new ContentScene("""{ "name": "Model", "components": [ { "type": "ObjectRotation" } ] }""");
        s.Frames(15);
        Assert.Equal(90, Rotations.ToEuler(s.Object("Model").Transform.Rotation).Y, 1);
    }

    /// <summary>
    /// Covers the inputs that could lead to a division by zero. Spinner has a rotation time of 0,
    /// while Label and Below stand straight above and below the camera, so their horizontal
    /// direction from it has no length. A NaN written to a rotation would spread to everything
    /// computed from it.
    /// </summary>
    [Fact]
    public void Rotations_WithZeroRotationTimeOrCameraStraightAbove_NeverWriteANumberThatIsNot()
    {
        using var s = new ContentScene("""
          { "name": "AR", "tag": "AR", "components": [ { "type": "CameraSource", "settings": { "kind": "VideoFile", "videoPath": "" } }, { "type": "ArCamera" } ] },
          { "name": "Spinner", "components": [ { "type": "ObjectRotation", "settings": { "xAxis": true, "zAxis": true, "rotationTime": 0 } } ] },
          { "name": "Label", "position": [0, 2, 0], "rotation": [0, 30, 0], "components": [ { "type": "AlwaysFaceCameraZOLT", "settings": { "rotateInScanScene": true } } ] },
          { "name": "Below", "position": [0, -2, 0], "components": [ { "type": "AlwaysFaceCameraZOLT", "settings": { "rotateInScanScene": true } } ] }
        """);
        s.Frames(5);
        foreach (var name in new[] { "Spinner", "Label", "Below" })
        {
            var q = s.Object(name).Transform.Rotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{name}: {q}");
        }
        // Being finite is not enough: where no turn can be worked out, the authored rotation has
        // to survive, identity for Spinner and 30 degrees for Label. The fault is logged once
        // although five frames ran.
        Assert.Equal(Quaternion.Identity, s.Object("Spinner").Transform.Rotation);
        Same(Rotations.FromEuler(0, 30, 0), s.Object("Label").Transform.Rotation);
        Assert.Single(s.LogTexts, t => t.Contains("rotationTime 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// Build index 1 obeys only rotateInScanScene, index 2 only rotateInGPScene, and index 0
    /// neither. For indexes 1 and 2 the two flags are opposite, so reading the wrong one fails the
    /// test.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, true, true)]
    [InlineData(2, true, false, false)]
    [InlineData(0, true, true, false)]
    public void AlwaysFaceCamera_InTheChosenScenes_TurnsAboutTheVerticalToFaceAwayFromTheCamera(int buildIndex, bool scan, bool gp, bool turns)
    {
        using var s = new ContentScene($$"""
          { "name": "AR", "tag": "AR", "components": [ { "type": "CameraSource", "settings": { "kind": "VideoFile", "videoPath": "" } }, { "type": "ArCamera" } ] },
          { "name": "Label", "position": [1, 0.5, 1], "components": [ { "type": "AlwaysFaceCameraZOLT", "settings": {
              "rotateInScanScene": {{(scan ? "true" : "false")}}, "rotateInGPScene": {{(gp ? "true" : "false")}} } } ] }
        """, buildIndex);
        s.Frames();
        var forward = s.Object("Label").Transform.Forward;
        if (turns)
        {
            // The label's offset (1, 0.5, 1) loses its height and is normalized to about (0.707,
            // 0, 0.707), so its forward axis points away from the camera and stays level. A label
            // that does not turn keeps the default forward, +Z.
            Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).X, forward.X, 4);
            Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).Z, forward.Z, 4);
            Assert.Equal(0, forward.Y, 4);
        }
        else Assert.Equal(Vector3.UnitZ, forward);
    }
}
