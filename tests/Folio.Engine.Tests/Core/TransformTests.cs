/*
 * Pins down how a scene object's transform turns, nests and aims. xUnit builds a new instance of
 * the class for each test case, so each one works in its own world, which Dispose frees
 * afterwards. Expected poses are written out as vectors or composed with Axis from System.Numerics
 * quaternions. Near then compares them within a tolerance, because both sides are floating-point
 * results.
 */
namespace Folio.Engine.Tests.Core;

using Folio.Engine.Geometry;
using System.Numerics;
using Folio.Engine.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly World _world = WorldFactory.Create();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The test is on the distance between the two points, not on each component. A NaN in either
    /// vector fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// CreateFromAxisAngle wants radians and a unit-length axis, so callers pass degrees but must
    /// pass a normalised axis.
    /// </summary>
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw turns forward towards +x (left-handed, y up)
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch tips forward down
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_AfterEulerTurn_PointsTheLeftHandedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = _world.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void EulerAngles_ApplyZThenXThenY()
    {
        var q = Rotations.FromEuler(30, 40, 50);
        // In a System.Numerics quaternion product the right-hand factor turns the vector first, so
        // this reads backwards: Z by 50, then X by 30, then Y by 40.
        var composed = Axis(Axes.Up, 40) * Axis(Vector3.UnitX, 30) * Axis(Vector3.UnitZ, 50);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Near(Vector3.Transform(v, composed), Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(80, 200, 10)]
    [InlineData(0, 0, 0)]
    public void ToEuler_RoundTripsFromEuler(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        // The raw numbers are compared, so 350 has to come back as 350 and not as the equal turn
        // -10. The tolerance here is in degrees.
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void SetParent_KeepingWorldPose_LeavesTheObjectWhereItWas()
    {
        var parent = _world.CreateObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _world.CreateObject("child").Transform;
        child.Position = new Vector3(5, 0, 0);
        child.EulerAngles = new Vector3(0, 0, 45);

        // To stay put, the child needs new local values: its offset (4, -2, -3) from the parent,
        // turned back by 90 degrees and halved, is a local position of (1.5, -1, 2), and its local
        // scale becomes 0.5.
        child.SetParent(parent, keepWorldPose: true);

        Near(new Vector3(5, 0, 0), child.Position);
        Near(new Vector3(0, 0, 45), Rotations.ToEuler(child.Rotation), 1e-2f);
        Near(Vector3.One, child.LossyScale);
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child.SceneObject, _world.Roots);
    }

    [Fact]
    public void SetParent_KeepingLocalPose_MovesWithTheParent()
    {
        var parent = _world.CreateObject("parent").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = _world.CreateObject("child").Transform;
        child.LocalPosition = new Vector3(0, 0, 2);

        child.SetParent(parent, keepWorldPose: false);

        // The local numbers are kept and the world pose is worked out anew: two units along the
        // parent's forward from (1, 0, 0) gives x = 3.
        Near(new Vector3(0, 0, 2), child.LocalPosition);
        Near(new Vector3(3, 0, 0), child.Position);   // parent's forward is +x
        parent.Position = new Vector3(0, 5, 0);        // cached world pose follows the parent
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void SetParent_UnderOwnDescendant_IsRefused()
    {
        var a = _world.CreateObject("a");
        var b = _world.CreateObject("b", a);
        // b already hangs under a, so this move would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Children_ByIndexNameAndPath()
    {
        var root = _world.CreateObject("root");
        var panel = _world.CreateObject("Panel", root);
        _world.CreateObject("Other", root);
        var button = _world.CreateObject("Button", panel);
        // Children keep the order they were created in. The count covers direct children, so
        // Button, a grandchild, is left out of the 2.
        Assert.Same(panel.Transform, root.Transform.Child(0));
        Assert.Equal(2, root.Transform.ChildCount);
        // The path starts below the transform it is asked on, so "root" is not part of it. A
        // missing step gives null, not an exception.
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
    }

    [Fact]
    public void Rotate_SelfAndWorld_DifferOnceTurned()
    {
        var self = _world.CreateObject("self").Transform;
        var world = _world.CreateObject("world").Transform;
        self.EulerAngles = world.EulerAngles = new Vector3(0, 0, 90);
        self.Rotate(new Vector3(0, 90, 0), Space.Self);
        world.Rotate(new Vector3(0, 90, 0), Space.World);
        // A self turn is applied before the roll already there: yaw takes forward to +x, then the
        // roll lifts it to +y. A world turn comes after the roll, which leaves forward on +z, so
        // the yaw ends at +x.
        Near(Vector3.Transform(Vector3.UnitZ, Axis(Vector3.UnitZ, 90) * Axis(Axes.Up, 90)), self.Forward);
        Near(new Vector3(1, 0, 0), world.Forward);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTargetWithUpKeptUp()
    {
        var t = _world.CreateObject("o").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        // The argument is a point, not a direction: from (1, 1, 1) to (4, 1, 1) is +x. With up
        // kept at +y, left-handed right is then -z.
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Axes.Up, t.Up);
        Near(new Vector3(0, 0, -1), t.Right);
    }
}
