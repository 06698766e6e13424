namespace Folio.Vision;

using Folio.Pictures;

/// <summary>Camera pictures from JPEG or PNG bytes that came from outside (uploads to the recognition
/// service), decoded by the picture project (<see cref="PictureDecoding"/>). The picture's structure is
/// read first (<see cref="PictureStructure"/>), and its size is checked against <see cref="MinSide"/> and
/// <see cref="MaxPixels"/> before any pixel is decoded.
/// <para>A picture can be decoded reduced by a whole factor so that it is no larger than its user needs
/// (<see cref="Reduction"/>): a JPEG is scaled in the decoder, a PNG decoded whole, then reduced. <see cref="MemoryNeeded"/> states the most a decode holds at once, so a caller can bound the
/// memory of pictures in flight before it decodes one.</para>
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
        var header = PictureStructure.Read(picture.Span);
        var (width, height) = (header.Width, header.Height);
        if (width < MinSide || height < MinSide)
            throw new InvalidDataException($"the picture is {width}x{height}; each side needs at least {MinSide} pixels");
        if ((long)width * height > MaxPixels)
            throw new InvalidDataException($"the picture is {width}x{height}; at most {MaxPixels} pixels are accepted");
        return new Header(header.Kind == PictureKind.Png, width, height);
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
    /// holds at once: the reduced picture, a block of RGBA rows, and the decoder's own: for a PNG the whole
    /// picture as RGBA (the decoder gives PNG only whole), for a JPEG its planes and, when progressive,
    /// every coefficient.</summary>
    public static long MemoryNeeded(Header header, int maxSide)
    {
        var factor = Reduction(header, maxSide);
        var reduced = (long)((header.Width + factor - 1) / factor) * ((header.Height + factor - 1) / factor) * 3;
        var pixels = (long)header.Width * header.Height;
        return reduced + header.Width * 4L * factor + pixels * (header.IsPng ? 4 : 8);
    }

    /// <summary>The picture as a BGR frame (sequence 0), at full size; <see cref="InvalidDataException"/>
    /// with a reason when the bytes are not a whole JPEG or PNG picture of an accepted size. The frame's
    /// buffer is rented (<see cref="CameraFrame.Rent"/>): the caller disposes it.</summary>
    public static CameraFrame Decode(byte[] bytes) => Decode(bytes, int.MaxValue);

    /// <summary>The picture reduced by <see cref="Reduction"/> for <paramref name="maxSide"/> (its width
    /// times the factor is the picture's own, rounded up to the factor).</summary>
    public static CameraFrame Decode(byte[] bytes, int maxSide) => Decode(new ReadOnlyMemory<byte>(bytes ?? throw new ArgumentNullException(nameof(bytes))), maxSide);

    /// <inheritdoc cref="Decode(byte[], int)"/>
    public static CameraFrame Decode(ReadOnlyMemory<byte> picture, int maxSide)
    {
        var header = ReadHeader(picture);
        var factor = Reduction(header, maxSide);
        var full = new PictureHeader(header.IsPng ? PictureKind.Png : PictureKind.Jpeg, header.Width, header.Height);
        var (width, height) = PictureDecoding.Reduced(full, factor);
        var frame = CameraFrame.Rent(width, height, 0);
        try
        {
            PictureDecoding.DecodeBgr(picture, full, factor, frame.Pixels);
            return frame;
        }
        catch
        {
            frame.Dispose();
            throw;
        }
    }
}
