namespace Folio.Vision;

using System.Numerics;

/// <summary>Where one page lies on the desk: its centre (on the plane y = 0) and its turn about the desk's
/// up axis in degrees (0: top edge towards +z; positive turns the top edge towards +x).</summary>
public readonly record struct PagePlacement(Vector3 Centre, float YawDegrees)
{
    /// <summary>The page's own frame on the desk: plane y = 0, top edge towards its +z.</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(DeskAxes.Up, YawDegrees * MathF.PI / 180f);

    /// <summary>A point of the page's own frame (metres, x right, z towards the top edge) in the desk frame.</summary>
    public Vector3 ToDesk(Vector3 local) => Centre + Vector3.Transform(local, Rotation);
}
