namespace Folio.Platform.Device;

using System.Numerics;
using Folio.Engine.Geometry;

/// <summary>
/// How a phone's rotation in the engine's world becomes the gyroscope's attitude reading, and back.
/// </summary>
/// <remarks>
/// <para>The reading follows the convention of phone motion sensors. Its reference frame is right-handed:
/// x east, y north, z up (away from the ground). The phone's own frame is right-handed too: x to the right
/// of the screen, y towards the top of the phone, z out of the screen towards the reader, so the back
/// camera looks along the phone's -z. The attitude is the rotation that turns the reference frame into the
/// phone's frame, written (x, y, z, w) with w the scalar part. A phone lying flat, screen up, its top
/// towards north, reads the identity.</para>
/// <para>Against the engine's world (left-handed, y up, +z forward): east is the world's +x, north its +z
/// and up its +y. A phone rotation R in the world (its camera looking along R·(+z), the top of its picture
/// along R·(+y)) reads the attitude mirror(Flat⁻¹ · R), where Flat is the rotation of a phone looking
/// straight down with its top towards +z (90 degrees about the world's x axis) and mirror(x, y, z, w) =
/// (-x, -y, z, w) re-expresses a rotation across the flip of one axis between the two handednesses. The
/// components that read the gyroscope undo that mirror the same way, so a camera driven by it turns as the
/// phone turns.</para>
/// </remarks>
public static class Attitudes
{
    /// <summary>The world rotation of a phone lying flat and looking straight down, its top towards +z.</summary>
    public static readonly Quaternion Flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>The attitude reading for a phone at world rotation <paramref name="worldRotation"/>.</summary>
    public static Quaternion FromWorld(Quaternion worldRotation) =>
        Mirror(Quaternion.Normalize(Quaternion.Inverse(Flat) * worldRotation));

    /// <summary>The world rotation of a phone whose gyroscope reads <paramref name="attitude"/>.</summary>
    public static Quaternion ToWorld(Quaternion attitude) => Quaternion.Normalize(Flat * Mirror(attitude));

    /// <summary>(x, y, z, w) to (-x, -y, z, w): the same turn seen across a flip of the z axis.</summary>
    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>The compass heading of a phone at <paramref name="worldRotation"/>: degrees clockwise from
    /// north (+z) to east (+x) of the direction its camera looks, in [0, 360). Looking straight up or down,
    /// the direction of the top of the phone counts instead.</summary>
    public static float HeadingOf(Quaternion worldRotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, worldRotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) forward = Vector3.Transform(Axes.Up, worldRotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-12f) return 0;
        float degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360f : degrees >= 360f ? degrees - 360f : degrees;
    }
}
