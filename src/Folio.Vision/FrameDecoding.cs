namespace Folio.Vision;

using Folio.Vision.Features;
using StbImageSharp;

/// <summary>Camera pictures from JPEG or PNG bytes that came from outside (uploads to the recognition
/// service). Decoding is managed code: the bytes never reach a native decoder. The picture must be
/// whole (see <see cref="PictureStructure"/>: the decoder would wait forever on a cut-off one), and its
/// size is read from its header and checked against <see cref="MinSide"/> and <see cref="MaxPixels"/>
/// before any pixel is decoded.
/// <para>A picture can be decoded reduced by a whole factor so that it is no larger than its user needs
/// (<see cref="Reduction"/>). A PNG is then decoded row by row straight into the reduced picture, and its
/// image data never inflates past what its stated size needs; a JPEG is decoded whole, then reduced.
/// <see cref="MemoryNeeded"/> states the most a decode holds at once, so a caller can bound the memory of
/// pictures in flight before it decodes one.</para>
/// Thread-safe.</summary>
public static class FrameDecoding
{
    /// <summary>The largest picture accepted: 4096 x 4096.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The narrowest side accepted: a smaller picture holds nothing to recognise or track.</summary>
    public const int MinSide = 16;

    /// <summary>What a picture's header states.</summary>
    public readonly record struct Header(bool IsPng, int Width, int Height);

    /// <summary>The header of a whole JPEG or PNG picture of an accepted size; <see cref="InvalidDataException"/>
    /// with the reason otherwise.</summary>
    public static Header ReadHeader(byte[] bytes) => ReadHeader(new ReadOnlyMemory<byte>(bytes ?? throw new ArgumentNullException(nameof(bytes))));

    /// <inheritdoc cref="ReadHeader(byte[])"/>
    public static Header ReadHeader(ReadOnlyMemory<byte> picture)
    {
        var bytes = picture.Span;
        var png = IsPng(bytes);
        if (!IsJpeg(bytes) && !png) throw new InvalidDataException("the picture is neither JPEG nor PNG");
        if ((png ? PictureStructure.CheckPng(bytes) : PictureStructure.CheckJpeg(bytes)) is { } broken)
            throw new InvalidDataException(broken);
        int width, height;
        if (png)
        {
            var h = PngDecoder.ReadHeader(bytes);
            (width, height) = (h.Width, h.Height);
        }
        else
        {
            ImageInfo? info;
            using (var header = Stream(picture))
                info = ImageInfo.FromStream(header);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new InvalidDataException("the picture's header is unreadable");
            (width, height) = (i.Width, i.Height);
        }
        if (width < MinSide || height < MinSide)
            throw new InvalidDataException($"the picture is {width}x{height}; each side needs at least {MinSide} pixels");
        if ((long)width * height > MaxPixels)
            throw new InvalidDataException($"the picture is {width}x{height}; at most {MaxPixels} pixels are accepted");
        return new Header(png, width, height);
    }

    /// <summary>The whole factor a picture is reduced by so that its long side is under twice
    /// <paramref name="maxSide"/>, its short side kept at <see cref="MinSide"/> or more.</summary>
    public static int Reduction(Header header, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        var longSide = Math.Max(header.Width, header.Height);
        var shortSide = Math.Min(header.Width, header.Height);
        return Math.Max(1, Math.Min(longSide / maxSide, shortSide / MinSide));
    }

    /// <summary>The most memory, in bytes, that decoding the picture reduced for <paramref name="maxSide"/>
    /// holds at once: the reduced picture and a few rows for a PNG; for a JPEG the decoder's planes
    /// (a progressive one keeps every coefficient as well) and the whole picture besides.</summary>
    public static long MemoryNeeded(Header header, int maxSide)
    {
        var factor = Reduction(header, maxSide);
        var reduced = (long)((header.Width + factor - 1) / factor) * ((header.Height + factor - 1) / factor) * 3;
        var pixels = (long)header.Width * header.Height;
        return header.IsPng ? reduced + header.Width * 8L * 4 : reduced + pixels * 12;
    }

    /// <summary>The picture as a BGR frame (sequence 0), at full size; <see cref="InvalidDataException"/>
    /// with a reason when the bytes are not a whole JPEG or PNG picture of an accepted size.</summary>
    public static CameraFrame Decode(byte[] bytes) => Decode(bytes, int.MaxValue);

    /// <summary>The picture reduced by <see cref="Reduction"/> for <paramref name="maxSide"/> (its width
    /// times the factor is the picture's own, rounded up to the factor).</summary>
    public static CameraFrame Decode(byte[] bytes, int maxSide) => Decode(new ReadOnlyMemory<byte>(bytes ?? throw new ArgumentNullException(nameof(bytes))), maxSide);

    /// <inheritdoc cref="Decode(byte[], int)"/>
    public static CameraFrame Decode(ReadOnlyMemory<byte> picture, int maxSide)
    {
        var header = ReadHeader(picture);
        var factor = Reduction(header, maxSide);
        if (header.IsPng) return PngDecoder.Decode(picture, factor);
        ImageResult image;
        try
        {
            using var stream = Stream(picture);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the picture cannot be decoded: {e.Message}", e);
        }
        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != image.Width * image.Height * 3)
            throw new InvalidDataException("the picture cannot be decoded");
        return Reduce(image.Data, image.Width, image.Height, factor);
    }

    // RGB to BGR, each output pixel the mean of a factor x factor block
    private static CameraFrame Reduce(byte[] rgb, int width, int height, int factor)
    {
        if (factor == 1)
        {
            for (var p = 0; p < rgb.Length; p += 3) (rgb[p], rgb[p + 2]) = (rgb[p + 2], rgb[p]);
            return new CameraFrame(width, height, rgb, 0);
        }
        var w = (width + factor - 1) / factor;
        var h = (height + factor - 1) / factor;
        var bgr = new byte[w * h * 3];
        var sums = new int[w * 3];
        for (var oy = 0; oy < h; oy++)
        {
            Array.Clear(sums);
            var rows = Math.Min(factor, height - oy * factor);
            for (var y = oy * factor; y < oy * factor + rows; y++)
            {
                var row = y * width * 3;
                for (var x = 0; x < width; x++)
                {
                    var s = x / factor * 3;
                    sums[s] += rgb[row + x * 3];
                    sums[s + 1] += rgb[row + x * 3 + 1];
                    sums[s + 2] += rgb[row + x * 3 + 2];
                }
            }
            for (var ox = 0; ox < w; ox++)
            {
                var count = Math.Min(factor, width - ox * factor) * rows;
                var o = (oy * w + ox) * 3;
                (bgr[o], bgr[o + 1], bgr[o + 2]) = ((byte)(sums[ox * 3 + 2] / count), (byte)(sums[ox * 3 + 1] / count), (byte)(sums[ox * 3] / count));
            }
        }
        return new CameraFrame(w, h, bgr, 0);
    }

    private static MemoryStream Stream(ReadOnlyMemory<byte> picture) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(picture, out var array)
            ? new MemoryStream(array.Array!, array.Offset, array.Count, writable: false)
            : new MemoryStream(picture.ToArray(), writable: false);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';
}
