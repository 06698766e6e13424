namespace Folio.Platform.Tests.Device;

using System.Numerics;
using Folio.Engine;
using Folio.Engine.Input;
using Folio.Engine.Registry;
using Folio.Engine.Scene;
using Folio.Platform.AR;
using Folio.Platform.Device;
using Folio.Engine.Geometry;

/// <summary>The gyroscope's and the compass's readings of the virtual phone, and the keys that turn them.</summary>
public sealed class MotionSensorTests
{
    private static readonly float Root = MathF.Sqrt(0.5f);

    public static TheoryData<string, Quaternion, Quaternion, float> Poses => new()
    {
        // phone rotation in the world, the attitude it reads (x east, y north, z up, right-handed), heading
        { "flat, screen up, top north", Attitudes.Flat, Quaternion.Identity, 0 },
        { "upright, looking north", Quaternion.Identity, new Quaternion(Root, 0, 0, Root), 0 },
        { "upright, looking east", Rotations.FromEuler(0, 90, 0), new Quaternion(0.5f, -0.5f, -0.5f, 0.5f), 90 }, // its right side points south,
        { "flat, top west", Quaternion.CreateFromAxisAngle(Axes.Up, -MathF.PI / 2) * Attitudes.Flat, new Quaternion(0, 0, Root, Root), 270 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Attitude_OfKnownPoses_FollowsTheRightHandedSensorConvention(string pose, Quaternion world, Quaternion attitude, float heading)
    {
        var read = Attitudes.FromWorld(world);
        Assert.True(MathF.Abs(Quaternion.Dot(attitude, read)) > 0.9999f, $"{pose}: expected {attitude}, read {read}");
        Assert.Equal(heading, Attitudes.HeadingOf(world), 2);
        Assert.True(MathF.Abs(Quaternion.Dot(world, Attitudes.ToWorld(read))) > 0.9999f, $"{pose}: no round trip");
    }

    [Fact]
    public void Attitude_RotatesTheReferenceFrameIntoThePhonesFrame()
    {
        // upright looking north: the top of the phone (its y) points up, which is the reference's z
        var a = Attitudes.FromWorld(Quaternion.Identity);
        var top = RightHandedRotate(new Vector3(0, 1, 0), a); // the phone's own y
        Assert.Equal(0, Vector3.Distance(Vector3.UnitZ, top), 4);
    }

    [Fact]
    public void Gyroscope_FollowsTheDeskPhone_EvenHidden_ButTurnsOnItsOwnBesideAWebcam()
    {
        using var world = NewWorld();
        var ar = world.CreateObject("AR");
        var source = ar.AddComponent<CameraSource>();
        var phone = ar.AddComponent<VirtualPhone>();
        var gyro = Gyroscope.Of(world);
        gyro.Enabled = true;
        var upright = Rotations.FromEuler(0, 45, 0);

        phone.Pose = phone.Pose with { Rotation = upright };
        Assert.Same(phone, gyro.FollowedPhone());
        Assert.Equal(45, Compass.Of(world).TrueHeading, 2);
        ar.SetActive(false);
        Assert.Same(phone, gyro.FollowedPhone());

        source.kind = CameraSourceKind.Webcam;
        Assert.Null(gyro.FollowedPhone());
        gyro.SetWorldRotation(Attitudes.Flat);
        Assert.Equal(Quaternion.Identity, gyro.Attitude);
        Assert.Equal(upright, phone.Pose.Rotation); // the phone is left alone
        gyro.Enabled = false;
        gyro.SetWorldRotation(upright);
        Assert.Equal(Quaternion.Identity, gyro.Attitude); // switched off, it reads the identity
    }

    [Fact]
    public void DeviceMotion_TurnsTheHiddenPhoneWithTheKeys_LeavesAnActiveOneToItself()
    {
        using var world = NewWorld();
        var ar = world.CreateObject("AR");
        ar.AddComponent<CameraSource>();
        var phone = ar.AddComponent<VirtualPhone>();
        world.CreateObject("Sensors").AddComponent<DeviceMotion>();
        world.Frame(1 / 60f);
        var start = phone.Pose.Rotation;

        ar.SetActive(false);
        world.Input.PressKey(Key.E);
        world.Frame(0.5f); // 60 degrees a second for half a second
        world.Input.ReleaseKey(Key.E);
        var turned = Quaternion.CreateFromAxisAngle(Axes.Up, 30 * MathF.PI / 180) * start;
        Assert.True(MathF.Abs(Quaternion.Dot(turned, phone.Pose.Rotation)) > 0.9999f);

        ar.SetActive(true);
        var before = phone.Pose.Rotation;
        world.Input.PressKey(Key.E);
        world.Frame(0.5f); // the phone turns itself, once
        var once = Quaternion.CreateFromAxisAngle(Axes.Up, 30 * MathF.PI / 180) * before;
        Assert.True(MathF.Abs(Quaternion.Dot(once, phone.Pose.Rotation)) > 0.9999f);
    }

    private static World NewWorld()
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        var world = new World(registry);
        world.Log.WriteToConsole = false;
        return world;
    }

    /// <summary>A vector rotated by a quaternion in a right-handed frame (the formula is the same; only the
    /// frame it is read in differs).</summary>
    private static Vector3 RightHandedRotate(Vector3 v, Quaternion q) => Vector3.Transform(v, q);

    [Fact]
    public void Compass_OfAWorldWithASubstitutedGyroscope_ReadsThatOne()
    {
        using var world = NewWorld();
        var gyroscope = new Gyroscope(world);
        gyroscope.SetWorldRotation(Rotations.FromEuler(0, 90, 0));
        world.Services.Substitute(gyroscope);
        Assert.Same(gyroscope, Gyroscope.Of(world));
        Assert.Equal(90, Compass.Of(world).TrueHeading, 2);
    }
}
