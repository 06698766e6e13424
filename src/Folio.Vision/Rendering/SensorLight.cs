namespace Folio.Vision.Rendering;

/// <summary>The light of the room and the torch, the lens's vignetting and the sensor's noise, applied
/// to a picture in place: each channel becomes value * gain + noise, where the gain is the ambient level
/// darkened towards the corners plus the torch's spot in the middle of the picture. Like a phone's
/// automatic exposure, the camera shortens its exposure when the brightest spot would take more than
/// <see cref="MaxGain"/>, so the torch in a lit room shows as a brighter middle, not a washed-out page;
/// in a dim room it brightens the picture as a whole.</summary>
internal static class SensorLight
{
    public const double MaxGain = 1.1;

    public static void Apply(byte[] bgr, CameraIntrinsics k, DeskLighting lighting, double torch, short[]? noise)
    {
        var ambient = Math.Max(0, lighting.Ambient);
        var peak = ambient + torch;
        var exposure = peak > MaxGain ? MaxGain / peak : 1.0;
        ambient *= exposure;
        torch *= exposure;
        var halfDiagonalSq = (k.Width * k.Width + k.Height * k.Height) / 4.0;
        var i = 0;
        for (var v = 0; v < k.Height; v++)
        {
            var dy = v - k.Cy;
            for (var u = 0; u < k.Width; u++)
            {
                var dx = u - k.Cx;
                var r2 = (dx * dx + dy * dy) / halfDiagonalSq;
                var gain = ambient * (1 - 0.22 * r2) + torch * Math.Exp(-r2 / 0.45);
                for (var c = 0; c < 3; c++, i++)
                {
                    var value = bgr[i] * gain + (noise is null ? 0 : noise[i]);
                    bgr[i] = (byte)Math.Clamp((int)(value + 0.5), 0, 255);
                }
            }
        }
    }
}
