namespace Folio.Vision;

/// <summary>A pinhole camera without lens distortion: focal lengths and principal point in pixels,
/// for pictures of <see cref="Width"/> x <see cref="Height"/>.</summary>
public sealed record CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>The phone camera that the app assumes when a source reports nothing better:
    /// 640x480 with a 60 degree vertical field of view.</summary>
    public static CameraIntrinsics Default { get; } = ForFieldOfView(640, 480, 60);

    /// <summary>Square pixels, the principal point in the middle of the picture.</summary>
    public static CameraIntrinsics ForFieldOfView(int width, int height, double verticalFovDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (verticalFovDegrees is <= 0 or >= 180)
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), verticalFovDegrees, "the field of view must lie between 0 and 180 degrees");
        var f = height / 2.0 / Math.Tan(verticalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>The vertical field of view in degrees.</summary>
    public double VerticalFovDegrees => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;
}
