namespace Folio.App.Host;

using System.Numerics;
using Folio.Engine.Rendering;
using Raylib_cs;
using EngineColor = Folio.Engine.Geometry.Color;

/// <summary>
/// Conversions between the engine's values and raylib's. Matrices: the engine uses System.Numerics'
/// row-vector convention (v * M); raylib's matrix struct has the same memory layout but is read
/// column-vector, so every matrix crosses transposed. Handedness: the engine is left-handed (+z forward),
/// raylib right-handed; the view matrix carries a z mirror, so meshes go up in engine coordinates. The
/// mirror keeps left and right on the screen, so the engine's clockwise front faces stay clockwise there.
/// </summary>
internal static class RaylibValues
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Color Colour(EngineColor c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>An engine (row-vector) matrix as raylib takes it.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A right-handed OpenGL perspective projection, in raylib's form.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>Pixel coordinates of a <paramref name="width"/> by <paramref name="height"/> area, top-left origin, in raylib's form.</summary>
    public static Matrix4x4 Ortho(float width, float height) => new(
        2f / width, 0, 0, -1,
        0, -2f / height, 0, 1,
        0, 0, -2, -1,
        0, 0, 0, 1);
}
