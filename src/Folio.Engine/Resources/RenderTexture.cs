namespace Folio.Engine.Resources;

/// <summary>Colour formats of render textures. Every format is stored as 8-bit RGBA in memory; the format
/// says how the picture is meant (the video facility writes RGBA frames either way).</summary>
public enum ColorFormat
{
    /// <summary>The engine's default: 8-bit red, green, blue and alpha.</summary>
    Default = 0,
    Rgba32 = 1,
}

/// <summary>
/// A texture that something draws into at run time (the video facility writes its frames here, and a
/// raw image or a material shows it). Its size is fixed; a new size needs a new render texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="depthBuffer">Bits of depth buffer asked for. Only 0, 16 and 24 mean something to the
    /// host; other values (content asks for 500) are kept as asked and read as 24.</param>
    /// <param name="format">How the picture is meant; every format is stored as 8-bit RGBA.</param>
    public RenderTexture(int width, int height, int depthBuffer = 24, ColorFormat format = ColorFormat.Default)
        : base(width, height)
    {
        DepthBuffer = depthBuffer;
        Format = format;
        Name = $"render texture {width}x{height}";
    }

    public int DepthBuffer { get; }

    public ColorFormat Format { get; }

    /// <summary>How many times the contents were discarded.</summary>
    public int DiscardCount { get; private set; }

    /// <summary>Drops the contents: the texture reads as transparent black until something draws into it
    /// again.</summary>
    public void Discard()
    {
        Array.Clear(Pixels);
        DiscardCount++;
        MarkChanged();
    }
}
