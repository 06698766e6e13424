/*
 * Tests the decoding of PNG and JPEG bytes into BGR frames, both whole and reduced to a working
 * size. Most tests encode a computed picture, decode it and compare pixels with values worked out
 * here; HostilePictures builds the PNGs that need an unusual format or a data length at odds with
 * the header. Damaged or inconsistent input must end in InvalidDataException, in some tests with a
 * given reason. For reduced decoding the reference is the full decode of the same bytes, so JPEG
 * loss does not count as an error.
 */
namespace Folio.Vision.Tests;

using Folio.Testing;

public sealed class FrameDecodingTests
{
    private static CameraFrame Pattern()
    {
        // Blue follows the column and green the row, so swapped channels or shifted rows show up.
        // The largest values are 63 * 4 = 252 and 47 * 5 = 235, so no cast wraps.
        var bgr = new byte[64 * 48 * 3];
        for (var i = 0; i < bgr.Length; i += 3)
        {
            var p = i / 3;
            (bgr[i], bgr[i + 1], bgr[i + 2]) = ((byte)(p % 64 * 4), (byte)(p / 64 * 5), 200);
        }
        return new CameraFrame(64, 48, bgr, 1);
    }

    [Fact]
    public void Decode_Png_GivesTheSamePixelsInBgrOrder()
    {
        var frame = Pattern();
        using var decoded = FrameDecoding.Decode(FrameEncoding.ToPng(frame));
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        Assert.Equal(frame.Bgr, decoded.Pixels.ToArray());
    }

    [Theory]
    [InlineData("jpeg", 0.1)]
    [InlineData("jpeg", 0.5)]
    [InlineData("jpeg", 0.99)]
    [InlineData("png", 0.3)]
    [InlineData("png", 0.98)]
    public async Task Decode_CutOffPicture_Refused(string format, double keep)
    {
        // a decoder that took a cut-off picture for a whole one would give rows it never read
        var whole = format == "png" ? FrameEncoding.ToPng(Pattern()) : FrameEncoding.ToJpeg(Pattern());
        var cut = whole[..(int)(whole.Length * keep)];
        // The decode runs on another thread so that a decoder waiting for the missing bytes fails
        // the test after 30 seconds instead of hanging it.
        var decoding = Task.Run(() => Assert.Throws<InvalidDataException>(() => FrameDecoding.Decode(cut)));
        await decoding.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void Decode_PngWithFlippedByte_RefusedByItsChecksum()
    {
        var png = FrameEncoding.ToPng(Pattern());
        // The XOR is sure to change the byte, and a PNG chunk's CRC detects any single flipped
        // bit.
        png[png.Length / 2] ^= 0x40;
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => FrameDecoding.Decode(png)).Message);
    }

    // a grey level for each pixel of a 21 x 17 picture, so odd sizes and partial bytes are met
    private static int Level(int x, int y, int levels) => (x * 7 + y * 3) % levels;

    /// <summary>Raw image data (filter 0 rows) of a 21 x 17 picture in the given kind, with the BGR the
    /// decoder must give: grey at 1 and 16 bits, palette at 4 bits, grey with alpha, RGBA at 16 bits.</summary>
    public static TheoryData<string, int, int, bool> Kinds() => new()
    {
        { "grey 1-bit", 0, 1, false }, { "grey 16-bit", 0, 16, false }, { "palette 4-bit", 3, 4, false },
        { "grey and alpha", 4, 8, false }, { "RGBA 16-bit", 6, 16, false }, { "RGB interlaced", 2, 8, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Decode_PngOfEachKind_GivesItsPixels(string what, int colorType, int depth, bool interlaced)
    {
        const int w = 21, h = 17;
        // The palette has 16 entries and one bit has two levels. With 256 levels the modulo never
        // wraps, as the largest level is 20 * 7 + 16 * 3 = 188.
        var levels = colorType == 3 ? 16 : depth == 1 ? 2 : 256;
        var palette = Enumerable.Range(0, 16).SelectMany(i => new[] { (byte)(i * 16), (byte)(255 - i * 16), (byte)i }).ToArray();
        // Samples per pixel by PNG colour type: 0 grey and 3 palette index have one, 4 grey with
        // alpha two, 2 RGB three, and 6 RGBA four.
        var channels = colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        var raw = new List<byte>();
        // The seven passes of PNG's Adam7 interlacing, each as first column, first row, column
        // step and row step. Without interlacing, one pass takes every pixel in order.
        IEnumerable<(int X0, int Y0, int Dx, int Dy)> passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            for (var y = y0; y < h; y += dy)
            {
                // A pass without columns has no rows in the data, not even their filter bytes.
                if (x0 >= w) continue;
                raw.Add(0);
                var bits = new List<int>();
                for (var x = x0; x < w; x += dx)
                {
                    var v = Level(x, y, levels);
                    // the second and third channel of colour carry shifted levels, alpha is anything
                    int[] samples = channels switch { 1 => [v], 2 => [v, 99], 3 => [v, 255 - v, v / 2], _ => [v, 255 - v, v / 2, 7] };
                    foreach (var sample in samples)
                    {
                        // PNG stores 16-bit samples high byte first. The level goes in the high
                        // byte and a filler in the low one, so the expected pixel is the high byte
                        // alone.
                        if (depth == 16) { bits.Add(sample); bits.Add(0x5A); }
                        else bits.Add(sample);
                    }
                }
                // From 8 bits up, each entry is already a byte. Below that, samples are packed
                // with the leftmost in the high bits, and each row ends on a whole byte: 4-bit
                // samples 3 and 10 give 0x3A, and the last of 21 samples leaves its low half zero.
                if (depth >= 8) raw.AddRange(bits.Select(b => (byte)b));
                else for (var i = 0; i < bits.Count; i += 8 / depth) raw.Add((byte)Enumerable.Range(0, 8 / depth).Sum(k => i + k < bits.Count ? bits[i + k] << (8 - depth * (k + 1)) : 0));
            }
        }
        var png = HostilePictures.Png(w, h, depth, colorType, [.. raw], colorType == 3 ? palette : null, interlaced);

        using var frame = FrameDecoding.Decode(png);

        Assert.Equal((w, h), (frame.Width, frame.Height));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var v = Level(x, y, levels);
                // Alpha plays no part in the expected colour, so the decoder must drop it and not
                // blend. One-bit grey spreads to 0 and 255.
                var (r, g, b) = colorType switch
                {
                    3 => (palette[v * 3], palette[v * 3 + 1], palette[v * 3 + 2]),
                    0 or 4 => depth == 1 ? ((byte)(v * 255), (byte)(v * 255), (byte)(v * 255)) : ((byte)v, (byte)v, (byte)v),
                    _ => ((byte)v, (byte)(255 - v), (byte)(v / 2)),
                };
                var o = (y * w + x) * 3;
                Assert.True((b, g, r) == (frame.Bgr[o], frame.Bgr[o + 1], frame.Bgr[o + 2]), $"{what}: pixel {x},{y}");
            }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Decode_Reduced_EachPixelTheMeanOfItsBlock(string format)
    {
        // 64 x 48 for a 16-pixel working side: reduced by 3 (the short side stays at 16)
        var frame = Pattern();
        var bytes = format == "png" ? FrameEncoding.ToPng(frame) : FrameEncoding.ToJpeg(frame, 100);
        var header = FrameDecoding.ReadHeader(bytes);
        Assert.Equal(3, FrameDecoding.Reduction(header, 16));

        using var reduced = FrameDecoding.Decode(bytes, 16);

        // The width rounds up, 64 / 3 to 22, so the last column's blocks hold only column 63:
        // three pixels, not nine.
        Assert.Equal((22, 16), (reduced.Width, reduced.Height));
        using var full = FrameDecoding.Decode(bytes);
        foreach (var (ox, oy) in new[] { (0, 0), (5, 7), (21, 15) })
            for (var c = 0; c < 3; c++)
            {
                // For the PNG, block (5, 7) covers columns 15 to 17 and rows 21 to 23: blue 60,
                // 64, 68 gives 64, and green 105, 110, 115 gives 110. The integer division below
                // expects the mean rounded down.
                var block = from y in Enumerable.Range(oy * 3, 3) from x in Enumerable.Range(ox * 3, 3) where x < 64 select (int)full.Bgr[(y * 64 + x) * 3 + c];
                Assert.Equal(block.Sum() / block.Count(), reduced.Bgr[(oy * 22 + ox) * 3 + c]);
            }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(6)]
    public void Decode_JpegReduced_CloseToTheMeansOfItsBlocks(int factor)
    {
        // a smooth 256 x 192 picture: the decoder scales by 2, 4 or 8 itself (by 2 for 6, then a box mean
        // of 3), and its scaling and the box mean agree within a few levels
        var bgr = new byte[256 * 192 * 3];
        for (var i = 0; i < bgr.Length; i += 3) (bgr[i], bgr[i + 1], bgr[i + 2]) = ((byte)(i / 3 % 256), (byte)(i / 3 / 256), 128);
        var jpeg = FrameEncoding.ToJpeg(new CameraFrame(256, 192, bgr, 0), 95);
        // For factor 6 this is 42, and 256 / 42 rounds down to 6 again. The short side, 192, stays
        // well above 16 pixels for each factor, so it does not limit the reduction as in the test
        // above.
        var maxSide = 256 / factor;
        Assert.Equal(factor, FrameDecoding.Reduction(FrameDecoding.ReadHeader(jpeg), maxSide));

        using var reduced = FrameDecoding.Decode(jpeg, maxSide);
        using var full = FrameDecoding.Decode(jpeg);

        // Only the width can leave a partial block: for factor 6 it is 261 / 6 = 43, while 192
        // divides evenly by each factor.
        Assert.Equal(((256 + factor - 1) / factor, 192 / factor), (reduced.Width, reduced.Height));
        for (var oy = 0; oy < reduced.Height; oy += 5)
            for (var ox = 0; ox < reduced.Width; ox += 5)
                for (var c = 0; c < 3; c++)
                {
                    var block = from y in Enumerable.Range(oy * factor, factor) from x in Enumerable.Range(ox * factor, factor) where x < 256 select (int)full.Bgr[(y * 256 + x) * 3 + c];
                    Assert.InRange(reduced.Bgr[(oy * reduced.Width + ox) * 3 + c], block.Average() - 6, block.Average() + 6);
                }
    }

    /// <summary>
    /// A 64 x 64 picture needs 64 rows of one filter byte and 64 * 3 colour bytes, 12352 in all, so
    /// the first row is one byte short. The 500 x 1 picture has its full 1501 bytes and is refused
    /// for its size alone.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 12352 - 1, "ends before")]
    [InlineData(1, 500, 1000, "each side needs at least 16 pixels")]
    [InlineData(500, 1, 1501, "each side needs at least 16 pixels")]
    public void Decode_PngWhoseDataDisagreesWithItsSize_RefusedWithTheReason(int width, int height, long inflated, string reason)
    {
        var png = HostilePictures.InflatingPng(width, height, inflated);
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => FrameDecoding.Decode(png)).Message);
    }

    /// <summary>
    /// Zero is the exact length and 1 the smallest surplus. Unlike data that falls short, a surplus
    /// is no reason to refuse the picture.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(256L << 20)]
    public void Decode_PngWhoseDataInflatesToItsSizeOrPast_GivesItsOwnPicture(long past)
    {
        // the decoder stops at the rows the header states: a 64 x 64 picture whose data inflates to
        // 256 MB more once cost those 256 MB to decode
        using var frame = FrameDecoding.Decode(HostilePictures.InflatingPng(64, 64, HostilePictures.NeededBytes(64, 64) + past));
        Assert.Equal((64, 64), (frame.Width, frame.Height));
        Assert.All(frame.Pixels.ToArray(), b => Assert.Equal(0, b));
    }
}
