/*
 * Turns a complete PNG held in memory into a smaller BGR frame without ever holding the full-size
 * picture. Decode reads the header, gathers the palette and image data chunks, inflates them
 * through one stream, and hands that stream to ReadRows or ReadInterlaced. Both pull each row
 * through ReadRow, Unfilter and ToRgb in that order, because a row can only be restored from the
 * restored row above it. Chunk lengths and checksums are not checked again here, so
 * PictureStructure.CheckPng has to pass first. All working state lives in locals and in the stream
 * made for each call.
 */
namespace Folio.Vision.Features;

using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>
/// Decodes a whole PNG (checked by <see cref="PictureStructure"/> first) straight into a BGR picture
/// reduced by a whole factor, a row at a time: memory is the reduced picture and a few rows, whatever
/// the picture's size. The image data is inflated as a stream and never beyond what the header's size
/// needs: data that inflates further is refused, as is data that ends early. Every colour type and bit
/// depth is read; alpha and transparency are dropped (a camera picture has none). Interlaced pictures
/// are read pass by pass and reduced by taking every factor-th pixel. Thread-safe.
/// <para>Written here rather than left to the picture library, which inflates the whole image data
/// whatever the header states and then decodes at full size: one upload of a small file could cost
/// gigabytes. The inflating itself is the runtime's.</para>
/// </summary>
internal static class PngDecoder
{
    /// <summary>
    /// ReadHeader fills this only with combinations it has accepted, and the members below rely on
    /// that.
    /// </summary>
    public readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
    {
        /// <summary>
        /// A palette picture has one channel, the index. The default arm stands for type 6, the
        /// only other type ReadHeader lets through.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        /// <summary>
        /// Rows are padded to a whole byte, hence the + 7: 10 pixels of 1 bit give (10 + 7) / 8 = 2
        /// bytes. The product is a long because width times bits can pass the int range.
        /// </summary>
        public int RowBytes(int width) => (int)(((long)width * Channels * BitDepth + 7) / 8);

        /// <summary>Bytes the image data inflates to when it holds exactly this picture.</summary>
        public long InflatedBytes
        {
            get
            {
                // The 1 added to each row is its filter byte. Interlaced pictures are summed pass
                // by pass, since each pass pads its own rows.
                long total = 0;
                foreach (var p in Passes(this)) total += (long)p.Height * (1 + RowBytes(p.Width));
                return total;
            }
        }
    }

    /// <summary>
    /// First column, first row, column step and row step of the seven interlace passes, in the
    /// order their rows appear in the data. Together they visit each pixel once.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>The header chunk's fields; <see cref="InvalidDataException"/> for a combination PNG does not have.</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> png)
    {
        // 33 bytes are the signature (8), chunk length (4), type (4), fields (13) and checksum
        // (4). The length sits at byte 8 and the fields start at byte 16.
        if (png.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13) throw new InvalidDataException("the PNG's header chunk is not 13 bytes");
        var ihdr = png.Slice(16, 13);
        var width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        int depth = ihdr[8], type = ihdr[9];
        // Sizes are read unsigned, so a value above int.MaxValue is refused here and does not turn
        // negative in the casts below.
        if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue) throw new InvalidDataException($"the PNG states a size of {width}x{height}");
        var allowed = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!allowed) throw new InvalidDataException($"the PNG states colour type {type} at {depth} bits, which PNG does not have");
        if (ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1) throw new InvalidDataException("the PNG states an unknown compression, filter or interlace method");
        return new Header((int)width, (int)height, depth, type, ihdr[12] == 1);
    }

    /// <summary>The picture reduced by <paramref name="factor"/>: each output pixel is the mean of a
    /// factor x factor block (blocks at the right and bottom edges may be smaller).</summary>
    public static CameraFrame Decode(ReadOnlyMemory<byte> png, int factor)
    {
        // The factor must be at least 1, since it is used as a divisor. Errors from the header and
        // the chunks are thrown before the try and reach the caller as they are.
        var header = ReadHeader(png.Span);
        var (palette, data) = Chunks(png, header);
        // Rounds up so that a partial block at the edge still gets a pixel: width 10 at factor 4
        // gives 13 / 4 = 3, the last covering 2 columns.
        var width = (header.Width + factor - 1) / factor;
        var height = (header.Height + factor - 1) / factor;
        // The size is compared as a long because three bytes a pixel soon pass the int range:
        // 30000 x 30000 would need 2.7 billion.
        var bgr = new byte[(long)width * height * 3 <= Array.MaxLength ? width * height * 3 : throw new InvalidDataException("the PNG is too large")];
        using var inflated = new ZLibStream(data, CompressionMode.Decompress);
        try
        {
            if (header.Interlaced) ReadInterlaced(inflated, header, palette, factor, bgr, width);
            else ReadRows(inflated, header, palette, factor, bgr, width);
            // The row readers stop after the last row they need, so asking for one more byte is
            // enough to detect surplus data without inflating the rest.
            if (inflated.ReadByte() >= 0)
                throw new InvalidDataException($"the PNG's image data inflates to more than the {header.InflatedBytes} bytes its {header.Width}x{header.Height} size needs");
        }
        catch (EndOfStreamException)
        {
            // ReadRow raises the end-of-stream exception, whether the data stops at a filter byte
            // or inside a row. Callers therefore see only InvalidDataException for bad image data.
            throw new InvalidDataException($"the PNG's image data ends before its {header.Width}x{header.Height} pixels");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("the PNG", StringComparison.Ordinal))
        {
            // Rewraps errors from the inflater. The filter above lets this class's own messages
            // through by their opening words, so a new message thrown inside the try must also
            // start with "the PNG".
            throw new InvalidDataException($"the PNG's image data cannot be inflated ({e.Message})", e);
        }
        return new CameraFrame(width, height, bgr, 0);
    }

    // the palette, and the image data chunks read in place as one stream
    private static (byte[] Palette, Stream Data) Chunks(ReadOnlyMemory<byte> png, Header header)
    {
        var palette = Array.Empty<byte>();
        var data = new List<ReadOnlyMemory<byte>>();
        var bytes = png.Span;
        // Starts after the signature. Each step is the chunk's length plus 12 bytes for the length
        // field, type and checksum.
        for (var pos = 8; pos + 12 <= bytes.Length;)
        {
            // The cast and the slices below depend on CheckPng having shown that each length fits
            // inside the bytes.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[pos..]);
            var type = bytes.Slice(pos + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Add(png.Slice(pos + 8, length));
            else if (type.SequenceEqual("PLTE"u8)) palette = bytes.Slice(pos + 8, length).ToArray();
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        // One entry is enough to pass. Indexes beyond a short palette are handled in Palette.
        if (header.ColorType == 3 && palette.Length < 3) throw new InvalidDataException("the PNG has palette colours but no palette");
        return (palette, new PiecesStream(data));
    }

    /// <summary>
    /// Averages blocks as rows arrive: sums collects one row of output blocks and is written out
    /// and cleared once the block's last row is in.
    /// </summary>
    private static void ReadRows(Stream inflated, Header header, byte[] palette, int factor, byte[] bgr, int width)
    {
        var rowBytes = header.RowBytes(header.Width);
        // Distance in bytes to the same sample of the pixel on the left: 6 for 16-bit RGB, and 1
        // where a pixel is smaller than a byte.
        var filterStep = Math.Max(1, header.Channels * header.BitDepth / 8);
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[rowBytes];
        var current = new byte[rowBytes];
        var rgb = new byte[header.Width * 3];
        var sums = new int[width * 3];
        var rowsInBlock = 0;
        for (var y = 0; y < header.Height; y++)
        {
            var filter = ReadRow(inflated, current);
            Unfilter(filter, current, previous, filterStep);
            ToRgb(current, header, palette, header.Width, rgb);
            for (var x = 0; x < header.Width; x++)
            {
                var s = x / factor * 3;
                sums[s] += rgb[x * 3];
                sums[s + 1] += rgb[x * 3 + 1];
                sums[s + 2] += rgb[x * 3 + 2];
            }
            rowsInBlock++;
            // The last row closes its block even when fewer than factor rows were collected.
            if (rowsInBlock == factor || y == header.Height - 1)
            {
                var outRow = y / factor * width * 3;
                for (var ox = 0; ox < width; ox++)
                {
                    // Counts the pixels really summed. With width 10 and factor 4, the third block
                    // has min(4, 10 - 8) = 2 columns, so edge pixels are not darkened.
                    var count = Math.Min(factor, header.Width - ox * factor) * rowsInBlock;
                    // Sums are kept in RGB order and written as BGR, with the mean rounded down.
                    bgr[outRow + ox * 3] = (byte)(sums[ox * 3 + 2] / count);
                    bgr[outRow + ox * 3 + 1] = (byte)(sums[ox * 3 + 1] / count);
                    bgr[outRow + ox * 3 + 2] = (byte)(sums[ox * 3] / count);
                }
                Array.Clear(sums);
                rowsInBlock = 0;
            }
            (previous, current) = (current, previous);
        }
    }

    /// <summary>
    /// Rows of a block are spread over several passes, so one source pixel is taken per output
    /// pixel: the one whose column and row are both multiples of factor.
    /// </summary>
    private static void ReadInterlaced(Stream inflated, Header header, byte[] palette, int factor, byte[] bgr, int width)
    {
        var filterStep = Math.Max(1, header.Channels * header.BitDepth / 8);
        foreach (var pass in Passes(header))
        {
            var rowBytes = header.RowBytes(pass.Width);
            // Filtering starts afresh in each pass, so each needs its own zeroed row above.
            var previous = new byte[rowBytes];
            var current = new byte[rowBytes];
            var rgb = new byte[pass.Width * 3];
            for (var py = 0; py < pass.Height; py++)
            {
                var filter = ReadRow(inflated, current);
                // Must run even for rows that are skipped below, because the next row is restored
                // from this one.
                Unfilter(filter, current, previous, filterStep);
                (previous, current) = (current, previous);
                var y = pass.Y + py * pass.Dy;
                if (y % factor != 0) continue;
                // After the swap, previous holds the row just restored.
                ToRgb(previous, header, palette, pass.Width, rgb);
                for (var px = 0; px < pass.Width; px++)
                {
                    var x = pass.X + px * pass.Dx;
                    if (x % factor != 0) continue;
                    var o = (y / factor * width + x / factor) * 3;
                    (bgr[o], bgr[o + 1], bgr[o + 2]) = (rgb[px * 3 + 2], rgb[px * 3 + 1], rgb[px * 3]);
                }
            }
        }
    }

    private static IEnumerable<(int X, int Y, int Dx, int Dy, int Width, int Height)> Passes(Header header)
    {
        // A plain picture is treated as one pass with steps of 1, which lets InflatedBytes use the
        // same sum for both kinds.
        if (!header.Interlaced)
        {
            yield return (0, 0, 1, 1, header.Width, header.Height);
            yield break;
        }
        foreach (var (x, y, dx, dy) in Adam7)
        {
            // Counts the columns this pass hits, rounding up. For the second pass (start 4, step
            // 8), width 5 gives 8 / 8 = 1 and width 3 gives 6 / 8 = 0.
            var w = (header.Width - x + dx - 1) / dx;
            var h = (header.Height - y + dy - 1) / dy;
            // An empty pass has no rows in the data, not even filter bytes, so it must not be
            // yielded.
            if (w > 0 && h > 0) yield return (x, y, dx, dy, w, h);
        }
    }

    private static int ReadRow(Stream inflated, byte[] row)
    {
        var filter = inflated.ReadByte();
        if (filter < 0) throw new EndOfStreamException();
        if (filter > 4) throw new InvalidDataException($"the PNG has a row with unknown filter {filter}");
        // Inflating may deliver a row in several parts; this keeps reading until the row is full
        // and throws if the data ends first.
        inflated.ReadExactly(row);
        return filter;
    }

    /// <summary>
    /// Restores the row in place, left to right, so row[i - step] is already restored when it is
    /// used. Additions wrap at 256 as the filters require, and filter 0 leaves the row as it is.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] above, int step)
    {
        switch (filter)
        {
            case 1:
                // The first pixel has nothing on its left, so its bytes stay unchanged.
                for (var i = step; i < row.Length; i++) row[i] += row[i - step];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += above[i];
                break;
            case 3:
                // The two neighbours are added as int before halving, so the carry survives: (200
                // + 100) >> 1 = 150.
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= step ? row[i - step] : 0) + above[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= step ? row[i - step] : 0, b = above[i], c = i >= step ? above[i - step] : 0;
                    // Picks the neighbour nearest to a + b - c, with ties going to left, then
                    // above. For a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6,
                    // so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
        }
    }

    // one row of samples as 8-bit RGB: 16-bit samples keep their high byte, low depths are scaled to 0-255
    private static void ToRgb(byte[] row, Header header, byte[] palette, int width, byte[] rgb)
    {
        var depth = header.BitDepth;
        var channels = header.Channels;
        for (var x = 0; x < width; x++)
        {
            byte r, g, b;
            if (depth < 8)
            {
                var bit = x * depth;
                // Pixels are packed from the high bits down. At depth 2, pixel 5 starts at bit 10:
                // byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3. A grey value of 2 then
                // scales to 2 * 255 / 3 = 170, while a palette index is used unscaled.
                var value = (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
                if (header.ColorType == 3) (r, g, b) = Palette(palette, value);
                else r = g = b = (byte)(value * 255 / ((1 << depth) - 1));
            }
            else
            {
                var bytes = depth / 8;
                // Offset of the pixel's first sample. The step covers all channels, so alpha is
                // passed over though it is never read.
                var at = x * channels * bytes;
                if (header.ColorType == 3) (r, g, b) = Palette(palette, row[at]);
                else if (channels <= 2) r = g = b = row[at];
                else (r, g, b) = (row[at], row[at + bytes], row[at + 2 * bytes]);
            }
            (rgb[x * 3], rgb[x * 3 + 1], rgb[x * 3 + 2]) = (r, g, b);
        }
    }

    /// <summary>
    /// An index past the end of the palette gives black instead of an exception.
    /// </summary>
    private static (byte, byte, byte) Palette(byte[] palette, int index) =>
        index * 3 + 2 < palette.Length ? (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]) : ((byte)0, (byte)0, (byte)0);

    /// <summary>Read-only stream over pieces of memory one after another.</summary>
    private sealed class PiecesStream(List<ReadOnlyMemory<byte>> pieces) : Stream
    {
        /// <summary>
        /// Index of the piece being read; _offset is the position inside it.
        /// </summary>
        private int _piece;
        private int _offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// May return fewer bytes than asked, since one call never crosses from one piece into the
        /// next. Used-up and empty pieces are skipped first, because returning 0 for an empty chunk
        /// would look like the end of the data.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            while (_piece < pieces.Count && _offset == pieces[_piece].Length) (_piece, _offset) = (_piece + 1, 0);
            if (_piece == pieces.Count) return 0;
            var n = Math.Min(buffer.Length, pieces[_piece].Length - _offset);
            pieces[_piece].Span.Slice(_offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override void Flush() { }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
