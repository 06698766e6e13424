namespace Folio.Vision.Rendering;

using System.Numerics;
using OpenCvSharp;

/// <summary>Draws the bare desk into a camera picture by casting a ray through every pixel: light oak
/// planks running along x with a soft grain and a dark seam every <see cref="PlankWidth"/> metres, and a
/// plain wall above the horizon. Far away the grain fades to its mean, as a real lens would blur it.
/// The desk is meant to be poor in corners, so recognition never finds a page in the wood.</summary>
internal static class DeskSurface
{
    private const double PlankWidth = 0.14;
    private static readonly float[] Grain = MakeGrain();

    public static unsafe void Draw(Mat frame, CameraIntrinsics k, PhonePose pose)
    {
        var rot = Matrix4x4.CreateFromQuaternion(pose.Rotation);
        var origin = pose.Position;
        var data = (byte*)frame.Data;
        var step = (int)frame.Step();
        for (var v = 0; v < k.Height; v++)
        {
            var row = data + v * step;
            var ry = -(v - k.Cy) / k.Fy;
            for (var u = 0; u < k.Width; u++)
            {
                var rx = (u - k.Cx) / k.Fx;
                // camera ray (rx, ry, 1) in the desk frame; System.Numerics multiplies row vectors
                var dx = rx * rot.M11 + ry * rot.M21 + rot.M31;
                var dy = rx * rot.M12 + ry * rot.M22 + rot.M32;
                var dz = rx * rot.M13 + ry * rot.M23 + rot.M33;
                byte b, g, r;
                if (dy < -1e-6 && origin.Y > 0)
                {
                    var t = -origin.Y / dy;
                    var x = origin.X + t * dx;
                    var z = origin.Z + t * dz;
                    var along = x * 3.1 + 0.35 * Math.Sin(z * 7.0 + x * 0.8);
                    var across = z / PlankWidth;
                    var plank = (int)Math.Floor(across);
                    var grain = Grain[(int)(((along + plank * 13.7) * 64) % Grain.Length + Grain.Length) % Grain.Length];
                    // the grain fades with distance from the camera, to its mean
                    var fade = Math.Clamp(1.6 / (t * Math.Sqrt(dx * dx + dy * dy + dz * dz)), 0, 1);
                    var shade = 1 + 0.07 * grain * fade + 0.03 * ((plank * 7919 % 5) - 2) / 2.0;
                    var seam = across - plank;
                    if (seam < 0.012 || seam > 0.988) shade *= 0.82 + 0.18 * (1 - fade);
                    b = (byte)Math.Clamp(98 * shade, 0, 255);
                    g = (byte)Math.Clamp(142 * shade, 0, 255);
                    r = (byte)Math.Clamp(182 * shade, 0, 255);
                }
                else
                {
                    b = 200;
                    g = 204;
                    r = 206;
                }
                var px = row + u * 3;
                px[0] = b;
                px[1] = g;
                px[2] = r;
            }
        }
    }

    // a smooth random profile: sums of a few sines with fixed phases, values in about [-1, 1]
    private static float[] MakeGrain()
    {
        var table = new float[4096];
        for (var i = 0; i < table.Length; i++)
        {
            var x = i * 2 * Math.PI / table.Length;
            table[i] = (float)(0.5 * Math.Sin(3 * x + 0.3) + 0.3 * Math.Sin(11 * x + 1.7) + 0.2 * Math.Sin(29 * x + 4.1));
        }
        return table;
    }
}
