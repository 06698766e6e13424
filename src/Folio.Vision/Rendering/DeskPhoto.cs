namespace Folio.Vision.Rendering;

using System.Numerics;
using OpenCvSharp;

/// <summary>A photograph lying on the desk in place of the wood, drawn by casting a ray through every
/// pixel as the wood is: laid from the desk's origin along x and z, <see cref="WidthMetres"/> across,
/// repeated mirrored beyond its edges (so it has no seams). Each pixel samples the level of the
/// photograph's pyramid that fits its footprint on the desk, so a far or slanted part does not alias.</summary>
internal sealed class DeskPhoto : IDisposable
{
    private readonly PagePyramid _pyramid;

    private DeskPhoto(PagePyramid pyramid, double widthMetres)
    {
        _pyramid = pyramid;
        WidthMetres = widthMetres;
    }

    public double WidthMetres { get; }

    public static DeskPhoto Load(string path, double widthMetres) => new(PagePyramid.Load(path), widthMetres);

    public unsafe void Draw(Mat frame, CameraIntrinsics k, PhonePose pose)
    {
        var rot = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        var origin = pose.Position;
        var levels = _pyramid.Levels;
        var metresPerPixel = WidthMetres / levels[0].Width;
        var data = (byte*)frame.Data;
        var step = (int)frame.Step();
        for (var v = 0; v < k.Height; v++)
        {
            var row = data + v * step;
            var ry = -(v - k.Cy) / k.Fy;
            for (var u = 0; u < k.Width; u++)
            {
                var rx = (u - k.Cx) / k.Fx;
                var dx = rx * rot.M11 + ry * rot.M21 + rot.M31;
                var dy = rx * rot.M12 + ry * rot.M22 + rot.M32;
                var dz = rx * rot.M13 + ry * rot.M23 + rot.M33;
                var px = row + u * 3;
                if (!(dy < -1e-6 && origin.Y > 0))
                {
                    px[0] = 200;
                    px[1] = 204;
                    px[2] = 206;
                    continue;
                }
                var t = -origin.Y / dy;
                var x = origin.X + t * dx;
                var z = origin.Z + t * dz;
                // a pixel's footprint on the desk: its size at the distance, stretched by the slant
                var length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
                var footprint = t * length / k.Fx * (length / -dy);
                var level = Math.Clamp((int)Math.Floor(Math.Log2(Math.Max(1e-9, footprint / metresPerPixel))), 0, levels.Count - 1);
                var picture = levels[level];
                var scale = metresPerPixel * (1 << level);
                Sample(picture, x / scale, -z / scale, px);
            }
        }
    }

    public void Dispose() => _pyramid.Dispose();

    // bilinear, the picture repeated mirrored in both directions
    private static unsafe void Sample(Mat picture, double x, double y, byte* into)
    {
        int w = picture.Width, h = picture.Height;
        var x0 = (int)Math.Floor(x);
        var y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        var data = (byte*)picture.Data;
        var step = (int)picture.Step();
        var a = data + Mirror(y0, h) * step;
        var b = data + Mirror(y0 + 1, h) * step;
        int c0 = Mirror(x0, w) * 3, c1 = Mirror(x0 + 1, w) * 3;
        for (var c = 0; c < 3; c++)
        {
            var top = a[c0 + c] * (1 - fx) + a[c1 + c] * fx;
            var bottom = b[c0 + c] * (1 - fx) + b[c1 + c] * fx;
            into[c] = (byte)Math.Clamp((int)(top * (1 - fy) + bottom * fy + 0.5), 0, 255);
        }
    }

    private static int Mirror(int i, int n)
    {
        var period = 2 * n;
        var m = ((i % period) + period) % period;
        return m < n ? m : period - 1 - m;
    }
}
