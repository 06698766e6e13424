namespace Folio.Vision;

/// <summary>One camera picture: 8-bit BGR, three bytes a pixel, rows from the top, no padding.
/// <see cref="Sequence"/> counts the frames of one source, so consumers can tell a new picture from
/// the one they already processed.</summary>
public sealed class CameraFrame
{
    public CameraFrame(int width, int height, byte[] bgr, long sequence)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(bgr);
        if (bgr.Length != width * height * 3)
            throw new ArgumentException($"a {width}x{height} BGR frame needs {width * height * 3} bytes, got {bgr.Length}", nameof(bgr));
        Width = width;
        Height = height;
        Bgr = bgr;
        Sequence = sequence;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, B, G, R per pixel. Shared, not copied: treat it as read-only once made.</summary>
    public byte[] Bgr { get; }

    public long Sequence { get; }

    /// <summary>The picture as RGBA bytes (alpha 255), rows from the top, as textures take it.</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        var src = Bgr;
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            rgba[j] = src[i + 2];
            rgba[j + 1] = src[i + 1];
            rgba[j + 2] = src[i];
            rgba[j + 3] = 255;
        }
        return rgba;
    }
}
