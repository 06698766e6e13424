namespace Folio.Engine.Resources;

using StbImageSharp;

/// <summary>
/// Decodes PNG and JPEG pictures (files in the scene's folder, bundle entries, downloads, pictures inside
/// models) into RGBA pixels, rows from the top, with StbImageSharp: managed code, so bytes from outside never
/// reach a native decoder. Only PNG and JPEG signatures are let through, and the size the header states is
/// checked against the <see cref="PictureLimits"/> before any pixel is decoded, so a small file cannot
/// claim a picture that fills the memory; a picture that is cut short, or a PNG whose image data inflates
/// past what its size needs, is refused before decoding too (<see cref="PictureStructure"/>). Every fault is an <see cref="InvalidDataException"/> whose
/// message starts with the picture's name. Thread: any.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Decoded pixels: <see cref="Width"/> x <see cref="Height"/> RGBA, rows from the top.</summary>
    public readonly record struct Pixels(int Width, int Height, byte[] Rgba);

    /// <summary>A new texture named <paramref name="name"/> holding the picture.</summary>
    public static Texture Decode(string name, byte[] bytes, PictureLimits? limits = null)
    {
        var p = DecodePixels(bytes, name, limits);
        return new Texture(p.Width, p.Height, p.Rgba) { Name = name };
    }

    /// <summary>Decodes into an existing texture, replacing its size and contents; on a fault the texture
    /// is left as it was.</summary>
    public static void DecodeInto(Texture texture, byte[] bytes, PictureLimits? limits = null)
    {
        var p = DecodePixels(bytes, texture.Name, limits);
        texture.Replace(p.Width, p.Height, p.Rgba);
    }

    /// <summary>Decodes <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> with a message
    /// starting "<paramref name="what"/>: " when they are not a PNG or JPEG picture, are damaged or are over
    /// a bound.</summary>
    public static Pixels DecodePixels(byte[] bytes, string what, PictureLimits? limits = null)
    {
        limits ??= PictureLimits.Default;
        if (!LooksLikePngOrJpeg(bytes)) throw new InvalidDataException($"{what}: not a PNG or JPEG picture");
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{what}: the picture's header is damaged ({e.Message})", e);
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new InvalidDataException($"{what}: the picture's header is damaged");
        if (i.Width > limits.MaxWidth || i.Height > limits.MaxHeight)
            throw new InvalidDataException($"{what}: the picture is {i.Width}x{i.Height}, more than the {limits.MaxWidth}x{limits.MaxHeight} allowed");
        long pixelBytes = (long)i.Width * i.Height * 4;
        if (pixelBytes > limits.MaxPixelBytes)
            throw new InvalidDataException($"{what}: the picture needs {pixelBytes} bytes of pixels, more than the {limits.MaxPixelBytes} allowed");
        if (PictureStructure.Check(bytes) is { } fault) throw new InvalidDataException($"{what}: {fault}");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException) // the decoder's faults on bad data come in many types
        {
            throw new InvalidDataException($"{what}: the picture is damaged ({e.Message})", e);
        }
        if (result.Width != i.Width || result.Height != i.Height || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new InvalidDataException($"{what}: the picture is damaged");
        return new Pixels(result.Width, result.Height, result.Data);
    }

    private static bool LooksLikePngOrJpeg(byte[] b) =>
        (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') ||
        (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);
}
