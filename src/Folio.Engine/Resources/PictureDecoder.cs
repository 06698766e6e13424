namespace Folio.Engine.Resources;

using StbImageSharp;

/// <summary>
/// Decodes PNG and JPEG pictures into textures with StbImageSharp (managed code: downloaded bytes never
/// reach a native decoder). The size is read from the header first and bounded, so a small file cannot
/// claim a picture that fills the memory.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The widest and tallest picture accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The decoded picture, or an <see cref="InvalidDataException"/> naming <paramref name="name"/>.</summary>
    public static Texture Decode(string name, byte[] bytes)
    {
        var (w, h, rgba) = DecodePixels(name, bytes);
        return new Texture(w, h, rgba) { Name = name };
    }

    /// <summary>Decodes into an existing texture, replacing its size and contents.</summary>
    public static void DecodeInto(Texture texture, byte[] bytes)
    {
        var (w, h, rgba) = DecodePixels(texture.Name, bytes);
        texture.Replace(w, h, rgba);
    }

    private static (int W, int H, byte[] Rgba) DecodePixels(string name, byte[] bytes)
    {
        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } i) throw new InvalidDataException($"picture '{name}' is not a PNG or JPEG picture");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            throw new InvalidDataException($"picture '{name}' is {i.Width}x{i.Height}; at most {MaxSide}x{MaxSide} is accepted");
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"picture '{name}' cannot be decoded: {e.Message}");
        }
    }
}
