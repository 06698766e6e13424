namespace Folio.Pictures;

using System.Buffers;
using System.Runtime.InteropServices;

/// <summary>
/// Decodes whole PNG and JPEG pictures (their structure read first by <see cref="PictureStructure"/>)
/// into a buffer the caller owns: RGBA at full size, or BGR reduced by a whole factor. A JPEG is scaled
/// in the decoder itself by the largest of 1/2, 1/4 or 1/8 that divides the factor, a block of rows at a
/// time, and the rest of the factor is a box mean; a PNG is decoded whole at full size (the decoder offers
/// no rows one by one for PNG) into native memory freed as soon as it is reduced. Every fault is an <see cref="InvalidDataException"/>
/// with the reason. Thread: any (each call opens its own decoder).
/// </summary>
public static class PictureDecoding
{
    /// <summary>The picture as RGBA (alpha not multiplied in), rows from the top, into
    /// <paramref name="rgba"/> (at least <c>Width x Height x 4</c> bytes).</summary>
    public static void DecodeRgba(ReadOnlyMemory<byte> bytes, PictureHeader header, Span<byte> rgba)
    {
        using var codec = new PictureCodec(bytes);
        codec.Decode(header.Width, header.Height, rgba);
    }

    /// <summary>Width and height of the picture reduced by <paramref name="factor"/>: its own, divided and
    /// rounded up.</summary>
    public static (int Width, int Height) Reduced(PictureHeader header, int factor) =>
        ((header.Width + factor - 1) / factor, (header.Height + factor - 1) / factor);

    /// <summary>The picture as BGR (alpha dropped), reduced by <paramref name="factor"/> (each pixel the
    /// mean of its block, blocks at the right and bottom edges smaller), into <paramref name="bgr"/>
    /// (at least the <see cref="Reduced"/> size x 3 bytes).</summary>
    public static void DecodeBgr(ReadOnlyMemory<byte> bytes, PictureHeader header, int factor, Span<byte> bgr)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        var (width, height) = Reduced(header, factor);
        if (bgr.Length < width * height * 3) throw new ArgumentException($"{width * height * 3} bytes are needed", nameof(bgr));
        using var codec = new PictureCodec(bytes);
        var scale = DecoderScale(codec, header, factor);
        var (w, h) = Reduced(header, scale);
        var rows = factor / scale;
        var sums = ArrayPool<int>.Shared.Rent(width * 3);
        try
        {
            if (codec.StartRows(w, h)) ReduceByRows(codec, w, h, rows, sums, bgr, width);
            else ReduceWhole(codec, w, h, rows, sums, bgr, width);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(sums);
        }
    }

    // a JPEG: a block of rows at a time
    private static void ReduceByRows(PictureCodec codec, int w, int h, int rows, int[] sums, Span<byte> bgr, int width)
    {
        var block = ArrayPool<byte>.Shared.Rent(w * 4 * rows);
        try
        {
            for (var oy = 0; oy * rows < h; oy++)
            {
                var count = Math.Min(rows, h - oy * rows);
                codec.Rows(block, count, w);
                ReduceRows(block.AsSpan(0, count * w * 4), w, count, rows, sums, bgr.Slice(oy * width * 3, width * 3));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    // a PNG: the decoder gives it whole only. The whole RGBA picture is native memory, freed at once
    // (a pooled array of up to 64 MB would stay with the pool, on every thread that returned one)
    private static unsafe void ReduceWhole(PictureCodec codec, int w, int h, int rows, int[] sums, Span<byte> bgr, int width)
    {
        var bytes = (long)w * h * 4;
        if (bytes > int.MaxValue) throw new InvalidDataException($"the picture is {w}x{h}, too large to decode whole");
        var whole = NativeMemory.Alloc((nuint)bytes);
        try
        {
            var rgba = new Span<byte>(whole, (int)bytes);
            codec.Decode(w, h, rgba);
            for (var oy = 0; oy * rows < h; oy++)
            {
                var count = Math.Min(rows, h - oy * rows);
                ReduceRows(rgba.Slice(oy * rows * w * 4, count * w * 4), w, count, rows, sums, bgr.Slice(oy * width * 3, width * 3));
            }
        }
        finally
        {
            NativeMemory.Free(whole);
        }
    }

    // the largest of 8, 4, 2 that divides the factor and that the decoder scales to exactly the reduced size
    private static int DecoderScale(PictureCodec codec, PictureHeader header, int factor)
    {
        if (header.Kind != PictureKind.Jpeg) return 1;
        foreach (var scale in (ReadOnlySpan<int>)[8, 4, 2])
        {
            var (w, h) = Reduced(header, scale);
            if (factor % scale == 0 && codec.ScaledSize(scale) == (w, h)) return scale;
        }
        return 1;
    }

    // RGBA rows to one row of BGR, each output pixel the mean of a factor x factor block
    private static void ReduceRows(ReadOnlySpan<byte> rgba, int width, int rows, int factor, int[] sums, Span<byte> bgr)
    {
        if (factor == 1)
        {
            for (int x = 0, i = 0; x < width; x++, i += 4) (bgr[x * 3], bgr[x * 3 + 1], bgr[x * 3 + 2]) = (rgba[i + 2], rgba[i + 1], rgba[i]);
            return;
        }
        var outWidth = bgr.Length / 3;
        Array.Clear(sums, 0, outWidth * 3);
        for (var y = 0; y < rows; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                var s = x / factor * 3;
                sums[s] += row[x * 4 + 2];
                sums[s + 1] += row[x * 4 + 1];
                sums[s + 2] += row[x * 4];
            }
        }
        for (var ox = 0; ox < outWidth; ox++)
        {
            var count = Math.Min(factor, width - ox * factor) * rows;
            (bgr[ox * 3], bgr[ox * 3 + 1], bgr[ox * 3 + 2]) = ((byte)(sums[ox * 3] / count), (byte)(sums[ox * 3 + 1] / count), (byte)(sums[ox * 3 + 2] / count));
        }
    }
}
