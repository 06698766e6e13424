namespace Folio.Engine.Physics;

using System.Numerics;
using Jitter2.LinearMath;

/// <summary>
/// Moves vectors and rotations between the engine's System.Numerics types and the physics library's own.
/// Both use the same component layout and the same rotation convention (a positive turn about +y takes
/// +z towards +x, as in <see cref="Scene.Rotations"/>), so nothing is mirrored on the way: the values are
/// copied as they are.
/// </summary>
internal static class NumericsInterop
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The 3x3 rotation of <paramref name="q"/> in the physics library's matrix type.</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
