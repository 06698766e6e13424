namespace Folio.Engine.Scene;

using Folio.Engine.Geometry;
using System.Numerics;

/// <summary>
/// Euler angles and look rotations in the engine's frame: left-handed, y up, +z forward, x right.
/// Euler angles are degrees; a rotation (x, y, z) turns first about z, then about x, then about y
/// (<see cref="Quaternion.CreateFromYawPitchRoll"/> has exactly this order). Positive y turns +z towards
/// +x; positive x tips +z down towards -y.
/// </summary>
public static class Rotations
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>The Euler angles (degrees in [0, 360)) that <see cref="FromEuler(Vector3)"/> turns back into
    /// <paramref name="q"/>. At x = ±90 (gimbal lock) z is reported as 0.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float m02 = 2 * (q.X * q.Z + q.W * q.Y);
        float m12 = 2 * (q.Y * q.Z - q.W * q.X);
        float m22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        float m10 = 2 * (q.X * q.Y + q.W * q.Z);
        float m11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        float x = MathF.Asin(Math.Clamp(-m12, -1f, 1f));
        float y, z;
        if (MathF.Abs(m12) < 0.99999f)
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            float m00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
            float m20 = 2 * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 359.9995f ? 0f : d;
    }

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as it can be.</summary>
    public static Quaternion Look(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Axes.Up : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
