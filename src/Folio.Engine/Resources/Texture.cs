namespace Folio.Engine.Resources;

/// <summary>
/// A picture in memory: 8-bit RGBA pixels, rows from the top. The host uploads it to the graphics card
/// when <see cref="Version"/> changes and frees the card's copy when the texture is released.
/// <see cref="Release"/> is the verb; <see cref="Dispose"/> calls it, for <c>using</c>.
/// </summary>
public class Texture : Asset, IDisposable
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} has no pixels");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {Pixels.Length}",
                nameof(rgba));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Drawn with smooth (bilinear) sampling, or nearest-pixel when false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The colour of one pixel, (0, 0) at the top left.</summary>
    public Geometry.Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Geometry.Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Geometry.Color color)
    {
        var t = new Texture(width, height);
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a; }
        return t;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Changes whenever the pixels change, so that drawing knows to upload them again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Replaces the size and the pixels at once (a downloaded picture loaded into an existing
    /// texture).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} has no pixels");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}",
                nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        MarkChanged();
    }

    /// <summary>Call after writing into <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Frees the texture; drawing skips it from then on. Raised once.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
    }

    /// <summary>Releases the texture (see <see cref="Release"/>).</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Raised on the main thread when the texture is released (the host frees its copy).</summary>
    public event Action<Texture>? Released;
}
