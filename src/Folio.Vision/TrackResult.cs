namespace Folio.Vision;

using System.Numerics;

/// <summary>What a tracker saw in one frame. When <see cref="Found"/>: the page's corners in the picture
/// (pixels; top-left, top-right, bottom-right, bottom-left of the page picture) and the page's pose in
/// the camera's frame (left-handed, y up, +z forward from the camera, metres): a point p of the page's own
/// frame (its plane y = 0, top edge towards +z, centre at the origin) lies at
/// <c>Position + Vector3.Transform(p, Rotation)</c>. When not found, the corners are empty and the pose is
/// the identity at the origin.</summary>
public sealed record TrackResult(bool Found, Vector2[] Corners, Vector3 Position, Quaternion Rotation)
{
    public static TrackResult Lost { get; } = new(false, [], Vector3.Zero, Quaternion.Identity);
}
