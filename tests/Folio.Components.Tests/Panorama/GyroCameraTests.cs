/*
 * Loads small JSON scenes into a PanoramaWorld, sets the world's gyroscope or screen, steps frames
 * and compares the poses that result. What a component reads at creation, such as the screen
 * orientation, goes in through the world's setup callback, while attitudes are set later and take
 * effect in the next frame. The scene index passed to the world matters too: SceneIndexes.Scan
 * brings turns and detachments that index 3 does not. Rotations are mostly compared through
 * AssertNear, because the mappings under test may yield either sign of a quaternion.
 */
namespace Folio.Components.Tests.Panorama;

using System.Numerics;
using Folio.Components.Panorama;
using Folio.Engine.Geometry;
using Folio.Engine.Input;
using Folio.Engine.Scene;
using Folio.Platform.Device;

/// <summary>The gyroscope cameras, the inside-out mesh and the compass rig.</summary>
[Collection(Fixtures.ClassWideState.Name)]
public sealed class GyroCameraTests
{
    /// <summary>
    /// The camera's rotation is deliberately not identity, so a camera left alone can be told from
    /// one that was reset. With the unrotated rig at (1, 2, 3) and the offset (0, 0.5, 0), its
    /// world position is (1, 2.5, 3).
    /// </summary>
    private const string CameraScene = """
    { "objects": [
      { "name": "Rig", "position": [1, 2, 3], "children": [
        { "name": "Cam", "position": [0, 0.5, 0], "rotation": [10, 20, 30],
          "components": [ { "type": "Camera" }, { "type": "Gyro3dCamZOLT" } ] } ] } ] }
    """;

    /// <summary>
    /// All four components differ in size and none is zero, so a swapped axis or a flipped sign in
    /// a mapping changes the result.
    /// </summary>
    private static readonly Quaternion Attitude = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));

    /// <summary>
    /// The numbers are the correction's x, y, z and w, each a turn about z: none, 180 degrees, -90
    /// for LandscapeLeft and +90 for LandscapeRight. They are compared exactly with
    /// OrientationCorrection, so 0.7071f cannot be swapped for a more precise root.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0, 0, 0, 1)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0, 0, 1, 0)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0, 0, 0.7071f, -0.7071f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0, 0, -0.7071f, -0.7071f)]
    public void Gyro3dCam_EachOrientation_CameraIsMappedAttitudeTimesItsCorrection(ScreenOrientation orientation, float x, float y, float z, float w)
    {
        using var scene = new PanoramaWorld(CameraScene, 3, w => w.Screen.Orientation = orientation);
        var cam = scene.World.FindObject("Cam")!.GetComponent<Gyro3dCamZOLT>()!;
        var correction = new Quaternion(x, y, z, w);
        Assert.Equal(correction, cam.OrientationCorrection);

        Gyroscope.Of(scene.World).SetAttitude(Attitude);
        scene.Frames();
        var a = Gyroscope.Of(scene.World).Attitude;
        // The expected value starts from the attitude the gyroscope reports, with x and y negated.
        // The correction is the right-hand factor; the order matters, since quaternion products do
        // not commute.
        var expected = Gyro3dCamZOLT.Multiply(new Quaternion(-a.X, -a.Y, a.Z, a.W), correction);
        AssertNear(expected, cam.Transform.LocalRotation);
        if (orientation == ScreenOrientation.Portrait) AssertNear(new Quaternion(-a.X, -a.Y, a.Z, a.W), cam.Transform.LocalRotation);
        // Multiplying (x, y, z, w) by (0, 0, 1, 0) gives (y, -x, w, -z). With x = -a.X, y = -a.Y
        // and z = a.Z that is (-a.Y, a.X, a.W, -a.Z), written out here so that the check does not
        // depend on Multiply.
        if (orientation == ScreenOrientation.PortraitUpsideDown) AssertNear(new Quaternion(-a.Y, a.X, a.W, -a.Z), cam.Transform.LocalRotation);
    }

    [Fact]
    public void Gyro3dCam_Creation_BuildsTheChainOnceAndKeepsTheWorldPosition()
    {
        using var scene = new PanoramaWorld(CameraScene, 3);
        var cam = scene.World.FindObject("Cam")!;
        var before = cam.Transform.Position;
        var parent = cam.Transform.Parent!;
        Assert.Equal("camParent", parent.SceneObject.Name);
        Assert.Equal("camGrandParent", parent.Parent!.SceneObject.Name);
        Assert.Equal("Rig", parent.Parent.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(1, 2.5f, 3), before);
        // The inserted parent sits exactly at the camera, so turning it spins the camera on the
        // spot instead of swinging it around the rig.
        Assert.Equal(before, parent.Position);
        Assert.Equal(ScreenSleep.NeverSleep, ScreenSleep.Of(scene.World).Timeout);
        Assert.True(Gyroscope.Of(scene.World).Enabled);

        // Switching the object off and on must not insert a second pair of parents or leave a
        // second camera; the counts below would then exceed one.
        cam.SetActive(false);
        scene.Frames();
        cam.SetActive(true);
        scene.Frames();
        Assert.Single(scene.World.FindAll<Folio.Engine.Rendering.Camera>());
        Assert.Equal(1, CountNamed(scene.World.Roots[0].Transform, "camGrandParent"));
    }

    [Fact]
    public void Gyro3dCam_ScanScene_TurnsCamParentToNinetyDegrees()
    {
        using var scan = new PanoramaWorld(CameraScene, SceneIndexes.Scan);
        // The rig itself is unrotated, so the world rotation read here comes from the inserted
        // parents alone.
        AssertNear(Rotations.FromEuler(0, 90, 0), scan.World.FindObject("Cam")!.Transform.Parent!.Rotation);
        using var other = new PanoramaWorld(CameraScene, 3);
        AssertNear(Quaternion.Identity, other.World.FindObject("Cam")!.Transform.Parent!.Rotation);
    }

    [Fact]
    public void Gyro3dCam_OrientationChangesLater_KeepsTheFirstCorrection()
    {
        using var scene = new PanoramaWorld(CameraScene, 3);
        var cam = scene.World.FindObject("Cam")!.GetComponent<Gyro3dCamZOLT>()!;
        scene.World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        scene.Frames(3);
        // Identity is the portrait correction from creation; following the change would give (0,
        // 0, 0.7071, -0.7071).
        Assert.Equal(Quaternion.Identity, cam.OrientationCorrection);
    }

    [Theory]
    [InlineData(false, ScreenOrientation.Portrait)]     // no gyroscope: authored rotation, sleep unchanged
    [InlineData(true, ScreenOrientation.Unknown)]       // an orientation none of the four: no invalid rotation
    public void Gyro3dCam_NoGyroscopeOrUnknownOrientation_CameraKeepsItsRotation(bool hasGyroscope, ScreenOrientation orientation)
    {
        using var scene = new PanoramaWorld(CameraScene, 3, w =>
        {
            Gyroscope.Of(w).IsAvailable = hasGyroscope;
            w.Screen.Orientation = orientation;
        });
        var world = scene.World;
        var cam = world.FindObject("Cam")!;
        var authored = cam.Transform.Rotation;
        // A turned attitude is supplied in both cases, so a camera that still followed it would
        // visibly leave its authored rotation.
        Gyroscope.Of(world).SetAttitude(Attitude);
        scene.Frames(3);
        AssertNear(authored, cam.Transform.Rotation);
        Assert.False(float.IsNaN(cam.Transform.Rotation.W));
        // gyroBool is static and so outlives a single scene; sharing an xUnit collection keeps
        // other test classes that use such state from running at the same time.
        Assert.Equal(hasGyroscope, Gyro3dCamZOLT.gyroBool);
        // Only the gyroscope's presence decides the sleep setting: with an unknown orientation the
        // screen is still kept awake.
        Assert.Equal(hasGyroscope ? ScreenSleep.NeverSleep : ScreenSleep.SystemSetting, ScreenSleep.Of(world).Timeout);
    }

    [Fact]
    public void GyroCam_FollowsTheAttitudeOnlyWhileSomethingSwitchedItOn()
    {
        using var scene = new PanoramaWorld("""{ "objects": [ { "name": "G", "components": [ { "type": "GyroCam" } ] } ] }""", 3);
        var g = scene.World.FindObject("G")!;
        var gyro = Gyroscope.Of(scene.World);
        gyro.SetAttitude(Attitude);
        scene.Frames();
        AssertNear(new Quaternion(0, 0, -0, -1), g.Transform.LocalRotation); // switched off: identity reading
        gyro.Enabled = true;
        scene.Frames();
        var a = gyro.Attitude;
        // This is the negative of (-a.X, -a.Y, a.Z, a.W), hence the same rotation as Gyro3dCam's
        // portrait mapping.
        AssertNear(new Quaternion(a.X, a.Y, -a.Z, -a.W), g.Transform.LocalRotation);
    }

    [Fact]
    public void ReverseNormals_TwoUsersOfOneMesh_LeaveItAsItWas_OneTurnsItInsideOut()
    {
        using var scene = new PanoramaWorld("""{ "objects": [] }""", 3);
        var mesh = Folio.Engine.Rendering.MeshShapes.Sphere(4, 8);
        var first = scene.World.CreateObject("A");
        first.AddComponent<Folio.Engine.Rendering.MeshFilter>().sharedMesh = mesh;
        first.AddComponent<ReverseNormalsZOLT>();
        // Copied after the component is added but before the first frame, because the reversal
        // happens in the frame and alters the shared mesh. Without the copies, the expected values
        // could change along with it.
        var normals = (Vector3[])mesh.Normals.Clone();
        var triangles = (int[])mesh.GetTriangles(0).Clone();
        scene.Frames();
        Assert.Equal(normals.Select(n => -n), mesh.Normals);
        // Swapping the first two indices of a triangle, (t0, t1, t2) to (t1, t0, t2), reverses its
        // winding. A second user swaps and negates again, which restores the mesh.
        Assert.Equal(triangles[1], mesh.GetTriangles(0)[0]);
        Assert.Equal(triangles[0], mesh.GetTriangles(0)[1]);
        Assert.Equal(triangles[2], mesh.GetTriangles(0)[2]);

        var second = scene.World.CreateObject("B");
        second.AddComponent<Folio.Engine.Rendering.MeshFilter>().sharedMesh = mesh;
        second.AddComponent<ReverseNormalsZOLT>();
        scene.Frames();
        Assert.Equal(normals, mesh.Normals);
        Assert.Equal(triangles, mesh.GetTriangles(0));
    }

    [Fact]
    public void CompassRotation_TurnsOnceByTheNegativeHeading_RigKeepsItsCreationPose()
    {
        using var scene = new PanoramaWorld("""
        { "objects": [
          { "name": "Page", "children": [
            { "name": "Compass", "components": [ { "type": "CompassRotationQARN" } ], "children": [
              { "name": "3dRig" }, { "name": "Sphere" } ] } ] } ] }
        """, SceneIndexes.Scan);
        var compass = scene.World.FindObject("Compass")!;
        Assert.Null(compass.Transform.Parent); // the scan scene frees it from the page
        var rigPose = compass.Transform.Find("3dRig")!.Rotation;
        var gyro = Gyroscope.Of(scene.World);
        gyro.SetWorldRotation(Rotations.FromEuler(0, 30, 0)); // looking level, 30 degrees east of north
        Assert.Equal(30, Compass.Of(scene.World).TrueHeading, 3);
        scene.Frames();
        AssertNear(Rotations.FromEuler(0, -30, 0), compass.Transform.Rotation);
        AssertNear(rigPose, compass.Transform.Find("3dRig")!.Rotation);
        // The sphere turns with its parent, whereas 3dRig, also a child, has to be turned back to
        // hold its world rotation.
        AssertNear(Rotations.FromEuler(0, -30, 0), compass.Transform.Find("Sphere")!.Rotation);
        Assert.True(compass.GetComponent<CompassRotationQARN>()!.isSet);

        gyro.SetWorldRotation(Rotations.FromEuler(0, 80, 0));
        scene.Frames();
        AssertNear(Rotations.FromEuler(0, -30, 0), compass.Transform.Rotation); // once only
    }

    /// <summary>
    /// Counts the given transform itself as well as its whole subtree.
    /// </summary>
    private static int CountNamed(Transform t, string name) =>
        (t.SceneObject.Name == name ? 1 : 0) + t.Children.Sum(c => CountNamed(c, name));

    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees. A NaN fails the comparison and therefore the assertion.
        Assert.True(dot > 0.9999f, $"expected {expected}, got {actual}");
    }

    /// <summary>The sphere on a page seen as the sample lays it out (the page facing the camera, the sphere
    /// turned 90 degrees about z), entered with the page tipped by the phone's tilt and turned by its yaw.</summary>
    private const string SphereScene = """
    { "objects": [
      { "name": "Page", "rotation": [{{TILT}}, {{YAW}}, 0], "children": [
        { "name": "Sphere", "active": false, "position": [0, 2, 0], "rotation": [0, 0, 90], "components": [ { "type": "GyroSphereEntrance" } ],
          "children": [ { "name": "Cam", "components": [ { "type": "Camera" }, { "type": "Gyro3dCamZOLT" } ] } ] } ] } ] }
    """;

    /// <summary>Before, the sphere kept the page's pose as it left it, so an entry at a tilt gave a crooked
    /// horizon: the phone held upright saw the panorama's horizon tipped by the tilt.</summary>
    [Theory]
    [InlineData(-90, 0)]   // the phone straight down over the page: nothing to level
    [InlineData(-70, 0)]   // tilted 20 degrees about the axis the zenith lies along
    [InlineData(-90, 25)]  // straight down, turned
    [InlineData(-60, -15)] // tilted 30 degrees and turned
    public void SphereEntrance_EnteredAtATilt_HorizonIsLevelForAnUprightPhone(float tilt, float yaw)
    {
        // Invariant formatting keeps the numbers valid JSON whatever the machine's culture.
        using var scene = new PanoramaWorld(SphereScene.Replace("{{TILT}}", tilt.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("{{YAW}}", yaw.ToString(System.Globalization.CultureInfo.InvariantCulture)), SceneIndexes.Scan);
        // Looked up before entry, while the sphere is still a child of the page; activating it
        // detaches it.
        var sphere = scene.World.FindObject("Page")!.Transform.Find("Sphere")!.SceneObject;
        var before = sphere.Transform.Rotation;
        sphere.SetActive(true);
        scene.Frames(2);
        Assert.Null(sphere.Transform.Parent);
        Gyroscope.Of(scene.World).SetWorldRotation(Quaternion.Identity); // upright, facing north
        scene.Frames();

        var cam = scene.World.FindObject("Cam")!.Transform;
        // Up is measured against the sphere, not the world: its 90 degree turn about z lays the
        // zenith on its side, and the camera is its child.
        var zenith = Vector3.Transform(Axes.Up, sphere.Transform.Rotation);
        var camUp = Vector3.Transform(Axes.Up, cam.Rotation);
        var camRight = Vector3.Transform(Axes.Right, cam.Rotation);
        Assert.True(Vector3.Dot(zenith, camUp) > 0.9999f, $"the upright camera's up {camUp} is not the sphere's zenith {zenith}");
        // The cosine above barely changes near zero, so this sine check catches small rolls: at
        // half a degree the cosine is 0.99996 and passes, but the sine is 0.0087 and fails.
        Assert.True(MathF.Abs(Vector3.Dot(zenith, camRight)) < 1e-3f, $"the horizon is tipped: the camera's right {camRight} against the zenith {zenith}");
        if (tilt == -90 && yaw == 0) AssertNear(before, sphere.Transform.Rotation);
    }
}
