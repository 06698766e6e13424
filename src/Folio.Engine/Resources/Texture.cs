namespace Folio.Engine.Resources;

/// <summary>
/// A picture in memory: 8-bit RGBA pixels, rows from the top. The host uploads it to the graphics card
/// when <see cref="Version"/> changes and frees the card's copy when the texture is released.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} has no pixels");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {Pixels.Length}", nameof(rgba));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Changes whenever the pixels change, so that drawing knows to upload them again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Replaces the size and the pixels at once (a downloaded picture loaded into an existing texture).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} has no pixels");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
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

    /// <summary>Raised on the main thread when the texture is released (the host frees its copy).</summary>
    public event Action<Texture>? Released;
}
