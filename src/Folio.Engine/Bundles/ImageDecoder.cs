namespace Folio.Engine.Bundles;

using Folio.Engine.Resources;
using StbImageSharp;

/// <summary>
/// Decodes PNG and JPEG bytes from outside (bundle entries, downloaded pictures) into RGBA pixels, rows from
/// the top, with the managed decoder only. The picture's stated size is checked against the limits before
/// any pixel is decoded. Thread: any.
/// </summary>
public static class ImageDecoder
{
    public readonly record struct Decoded(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes <paramref name="bytes"/>; throws <see cref="BundleFormatException"/> naming
    /// <paramref name="what"/> when they are not a picture or are over a bound.</summary>
    public static Decoded Decode(byte[] bytes, string what, BundleLimits limits)
    {
        if (!LooksLikePngOrJpeg(bytes)) throw new BundleFormatException($"{what}: not a PNG or JPEG picture");
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BundleFormatException($"{what}: the picture's header is damaged ({e.Message})", e);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new BundleFormatException($"{what}: the picture's header is damaged");
        if (i.Width > limits.MaxImageWidth || i.Height > limits.MaxImageHeight)
            throw new BundleFormatException($"{what}: the picture is {i.Width}x{i.Height}, more than the {limits.MaxImageWidth}x{limits.MaxImageHeight} allowed");
        if ((long)i.Width * i.Height * 4 > limits.MaxImagePixelBytes)
            throw new BundleFormatException($"{what}: the picture needs {(long)i.Width * i.Height * 4} bytes of pixels, more than the {limits.MaxImagePixelBytes} allowed");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException) // the decoder's faults on bad data come in many types
        {
            throw new BundleFormatException($"{what}: the picture is damaged ({e.Message})", e);
        }
        if (result.Width != i.Width || result.Height != i.Height || result.Data.Length != result.Width * result.Height * 4)
            throw new BundleFormatException($"{what}: the picture is damaged");
        return new Decoded(result.Width, result.Height, result.Data);
    }

    public static Texture DecodeTexture(byte[] bytes, string name, string what, BundleLimits limits)
    {
        var d = Decode(bytes, what, limits);
        return new Texture(d.Width, d.Height, d.Rgba) { Name = name };
    }

    private static bool LooksLikePngOrJpeg(byte[] b) =>
        (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') ||
        (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}
