namespace Folio.Vision;

using System.Numerics;

/// <summary>Where the phone is over the desk and how it is turned, in the desk frame (metres,
/// left-handed, y up, the desk top the plane y = 0). The phone camera looks along its own +z; its own +y
/// is up in the picture and its own +x to the right.</summary>
public readonly record struct PhonePose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>A point of the desk frame in the camera's frame (x right, y up, z forward).</summary>
    public Vector3 ToCamera(Vector3 deskPoint) => Vector3.Transform(deskPoint - Position, Quaternion.Inverse(Rotation));

    /// <summary>The direction the camera looks along, in the desk frame.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}
