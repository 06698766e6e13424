namespace Folio.Engine.Resources;

using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

/// <summary>
/// Checks that a PNG or JPEG picture is whole before it is decoded, and that a PNG's image data inflates
/// to no more than its stated size needs. The decoder takes a picture cut anywhere for a good one (it
/// fills the missing rows), and inflates a PNG's image data whole whatever the header says, so a 64 x 64
/// picture can cost a gigabyte; it offers neither check, so they are made here, on the file's own
/// structure: a PNG's chunks (each checksummed, ending with its end chunk) and its image data inflated
/// as a stream and counted, never kept; a JPEG's segments up to its end marker, after a frame and a scan.
/// Thread: any.
/// </summary>
internal static class PictureStructure
{
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Why the picture is not whole or not sound, or null when it is.</summary>
    public static string? Check(byte[] b) => b.Length > 1 && b[0] == 0x89 ? CheckPng(b) : CheckJpeg(b);

    private static string? CheckPng(byte[] b)
    {
        var pos = 8;
        var data = new List<ReadOnlyMemory<byte>>();
        int width = 0, height = 0, depth = 0, type = 0;
        bool interlaced = false, first = true;
        while (true)
        {
            if (pos + 12 > b.Length) return "the PNG is cut short (it ends before its end chunk)";
            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length) return "the PNG is cut short (it ends inside a chunk)";
            var typed = b.AsSpan(pos + 4, 4 + (int)length);
            if (Crc32.HashToUInt32(typed) != BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + (int)length)))
                return $"the PNG's chunk at byte {pos} fails its checksum";
            var kind = typed[..4];
            var body = b.AsMemory(pos + 8, (int)length);
            if (first)
            {
                if (!kind.SequenceEqual("IHDR"u8) || length != 13) return "the PNG does not start with its header chunk";
                var h = body.Span;
                width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(h));
                height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(h[4..]));
                (depth, type, interlaced) = (h[8], h[9], h[12] == 1);
                first = false;
            }
            else if (kind.SequenceEqual("IDAT"u8)) data.Add(body);
            else if (kind.SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)length;
        }
        if (data.Count == 0) return "the PNG has no image data";
        var channels = type switch { 0 or 3 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || width == 0 || height == 0) return "the PNG's header is damaged";
        long needed = 0;
        foreach (var (x, y, dx, dy) in interlaced ? Adam7 : [(0, 0, 1, 1)])
        {
            long w = (width - x + dx - 1) / dx, rows = (height - y + dy - 1) / dy;
            if (w > 0 && rows > 0) needed += rows * (1 + (w * channels * depth + 7) / 8);
        }
        long inflated = 0;
        try
        {
            using var z = new ZLibStream(new ConcatenatedStream(data), CompressionMode.Decompress);
            var buffer = new byte[16384];
            int n;
            // one byte past the need is enough to know: the rest is never inflated
            while ((n = z.Read(buffer, 0, (int)Math.Min(buffer.Length, needed + 1 - inflated))) > 0)
            {
                inflated += n;
                if (inflated > needed) return $"the picture's image data inflates to more than the {needed} bytes its {width}x{height} size needs";
            }
        }
        catch (InvalidDataException e)
        {
            return $"the PNG's image data cannot be inflated ({e.Message})";
        }
        return inflated < needed ? $"the PNG is cut short (its image data ends before its {width}x{height} pixels)" : null;
    }

    private static string? CheckJpeg(byte[] b)
    {
        var pos = 2;
        bool frame = false, scan = false;
        while (true)
        {
            if (pos >= b.Length || b[pos] != 0xFF) return pos >= b.Length ? "the JPEG is cut short (it ends before its end marker)" : $"the JPEG has stray data at byte {pos}";
            while (pos < b.Length && b[pos] == 0xFF) pos++;
            if (pos >= b.Length) return "the JPEG is cut short (it ends before its end marker)";
            var marker = b[pos++];
            if (marker == 0xD9) return frame && scan ? null : "the JPEG has no frame or no scan";
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > b.Length) return "the JPEG is cut short (it ends inside a segment)";
            var length = (b[pos] << 8) | b[pos + 1];
            if (length < 2 || pos + length > b.Length) return "the JPEG is cut short (it ends inside a segment)";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            pos += length;
            if (marker != 0xDA) continue;
            if (!frame) return "the JPEG has a scan before its frame header";
            scan = true;
            // the scan's data runs to the next marker that is neither a stuffed byte nor a restart
            while (true)
            {
                if (pos + 1 >= b.Length) return "the JPEG is cut short (it ends inside its image data)";
                if (b[pos] == 0xFF && b[pos + 1] is not (0x00 or 0xFF) and not (>= 0xD0 and <= 0xD7)) break;
                pos++;
            }
        }
    }

    /// <summary>The image data chunks read one after another, without copying them together.</summary>
    private sealed class ConcatenatedStream(List<ReadOnlyMemory<byte>> pieces) : Stream
    {
        private int _piece;
        private int _offset;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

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
