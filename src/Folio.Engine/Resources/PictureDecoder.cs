namespace Folio.Engine.Resources;

using Folio.Pictures;

/// <summary>
/// Decodes PNG and JPEG pictures (files in the scene's folder, bundle entries, downloads, pictures inside
/// models) into RGBA pixels, rows from the top, with the picture project's decoder
/// (<see cref="PictureDecoding"/>). The picture's structure is read first (<see cref="PictureStructure"/>),
/// and the size its header states is checked against the <see cref="PictureLimits"/> before any pixel is
/// decoded, so a small file cannot claim a picture that fills the memory. Every fault is an
/// <see cref="InvalidDataException"/> whose message starts with the picture's name. Thread: any.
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
    public static Pixels DecodePixels(byte[] bytes, string what, PictureLimits? limits = null) =>
        DecodePixels(bytes.AsMemory(), what, limits);

    /// <inheritdoc cref="DecodePixels(byte[], string, PictureLimits?)"/>
    public static Pixels DecodePixels(ReadOnlyMemory<byte> bytes, string what, PictureLimits? limits = null)
    {
        limits ??= PictureLimits.Default;
        try
        {
            var header = PictureStructure.Read(bytes.Span);
            if (header.Width > limits.MaxWidth || header.Height > limits.MaxHeight)
                throw new InvalidDataException($"the picture is {header.Width}x{header.Height}, more than the " +
                    $"{limits.MaxWidth}x{limits.MaxHeight} allowed");
            if (header.Bytes(4) > limits.MaxPixelBytes)
                throw new InvalidDataException($"the picture needs {header.Bytes(4)} bytes of pixels, more than the " +
                    $"{limits.MaxPixelBytes} allowed");
            var rgba = GC.AllocateUninitializedArray<byte>(checked((int)header.Bytes(4))); // every pixel is decoded, or the picture is a fault
            PictureDecoding.DecodeRgba(bytes, header, rgba);
            return new Pixels(header.Width, header.Height, rgba);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{what}: {e.Message}", e);
        }
    }
}
