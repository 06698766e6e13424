namespace Folio.Pictures;

using System.Buffers.Binary;
using System.IO.Hashing;

/// <summary>
/// Reads a PNG or JPEG picture's structure before any pixel is decoded, and its header from it: a PNG's
/// chunks, each checksummed, from its header chunk through image data to its end chunk; a JPEG's
/// segments from its start marker through a frame header and a scan to its end marker. The decoder
/// reports a picture cut short as incomplete on its own; this walk names the fault (which chunk, which
/// byte) and gives the stated size cheaply, so a caller can refuse a picture over its bounds before the
/// decoder allocates for it. Image data is not inflated here: the decoder stops once it has the rows
/// the header states, so data that inflates past them costs nothing. Thread: any.
/// </summary>
public static class PictureStructure
{
    /// <summary>The header of a whole PNG or JPEG picture; <see cref="InvalidDataException"/> with the
    /// reason (a plain sentence, no name) when the bytes are neither, are cut short or are damaged.</summary>
    public static PictureHeader Read(ReadOnlySpan<byte> bytes)
    {
        if (IsPng(bytes)) return ReadPng(bytes);
        if (IsJpeg(bytes)) return ReadJpeg(bytes);
        throw new InvalidDataException("not a PNG or JPEG picture");
    }

    /// <summary>Whether the bytes start as a PNG or a JPEG does (nothing else is read).</summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> bytes) => IsPng(bytes) || IsJpeg(bytes);

    private static PictureHeader ReadPng(ReadOnlySpan<byte> b)
    {
        var pos = 8;
        PictureHeader? header = null;
        var data = false;
        while (true)
        {
            if (pos + 12 > b.Length) throw Fault("the PNG is cut short (it ends before its end chunk)");
            var length = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length) throw Fault("the PNG is cut short (it ends inside a chunk)");
            var typed = b.Slice(pos + 4, 4 + (int)length);
            if (Crc32.HashToUInt32(typed) != BinaryPrimitives.ReadUInt32BigEndian(b[(pos + 8 + (int)length)..]))
                throw Fault($"the PNG's chunk at byte {pos} fails its checksum");
            var kind = typed[..4];
            if (header is null)
            {
                if (!kind.SequenceEqual("IHDR"u8) || length != 13) throw Fault("the PNG does not start with its header chunk");
                header = PngHeader(typed[4..]);
            }
            else if (kind.SequenceEqual("IDAT"u8)) data = true;
            else if (kind.SequenceEqual("IEND"u8)) return data ? header.Value : throw Fault("the PNG has no image data");
            pos += 12 + (int)length;
        }
    }

    private static PictureHeader PngHeader(ReadOnlySpan<byte> h)
    {
        var width = BinaryPrimitives.ReadUInt32BigEndian(h);
        var height = BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
        int depth = h[8], type = h[9];
        if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue) throw Fault($"the PNG's header is damaged (it states a size of {width}x{height})");
        var allowed = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!allowed) throw Fault($"the PNG's header is damaged (colour type {type} at {depth} bits)");
        if (h[10] != 0 || h[11] != 0 || h[12] > 1) throw Fault("the PNG's header is damaged (an unknown compression, filter or interlace method)");
        return new PictureHeader(PictureKind.Png, (int)width, (int)height);
    }

    private static PictureHeader ReadJpeg(ReadOnlySpan<byte> b)
    {
        var pos = 2;
        PictureHeader? frame = null;
        var scan = false;
        while (true)
        {
            if (pos >= b.Length) throw Fault("the JPEG is cut short (it ends before its end marker)");
            if (b[pos] != 0xFF) throw Fault($"the JPEG has stray data at byte {pos}");
            while (pos < b.Length && b[pos] == 0xFF) pos++;
            if (pos >= b.Length) throw Fault("the JPEG is cut short (it ends before its end marker)");
            var marker = b[pos++];
            if (marker == 0xD9) return frame is { } f && scan ? f : throw Fault("the JPEG has no frame or no scan");
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > b.Length) throw Fault("the JPEG is cut short (it ends inside a segment)");
            var length = (b[pos] << 8) | b[pos + 1];
            if (length < 2 || pos + length > b.Length) throw Fault("the JPEG is cut short (it ends inside a segment)");
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame ??= JpegFrame(b.Slice(pos, length));
            pos += length;
            if (marker != 0xDA) continue;
            if (frame is null) throw Fault("the JPEG has a scan before its frame header");
            scan = true;
            pos = EndOfScan(b, pos);
        }
    }

    // a frame header: length (2), precision (1), height (2), width (2), components
    private static PictureHeader JpegFrame(ReadOnlySpan<byte> segment)
    {
        if (segment.Length < 8) throw Fault("the JPEG's frame header is damaged");
        int height = (segment[3] << 8) | segment[4], width = (segment[5] << 8) | segment[6];
        if (width == 0 || height == 0) throw Fault($"the JPEG's frame header is damaged (it states a size of {width}x{height})");
        return new PictureHeader(PictureKind.Jpeg, width, height);
    }

    // the scan's data runs to the next marker that is neither a stuffed byte nor a restart
    private static int EndOfScan(ReadOnlySpan<byte> b, int pos)
    {
        while (true)
        {
            var next = b[pos..].IndexOf((byte)0xFF);
            if (next < 0 || pos + next + 1 >= b.Length) throw Fault("the JPEG is cut short (it ends inside its image data)");
            pos += next;
            if (b[pos + 1] is not (0x00 or 0xFF) and not (>= 0xD0 and <= 0xD7)) return pos;
            pos++;
        }
    }

    private static InvalidDataException Fault(string reason) => new(reason);

    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
