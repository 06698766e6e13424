namespace Folio.Vision.Features;

/// <summary>Checks that JPEG and PNG bytes are whole before a decoder sees them. The managed decoder
/// does not stop at the end of a cut-off picture (it waits for data that never comes), so a picture
/// must show its complete structure first: a JPEG its segments from the start marker through a frame
/// header and a scan to the end marker, a PNG its chunks (each with a correct checksum) from the header
/// chunk through image data to the end chunk.</summary>
internal static class PictureStructure
{

    /// <summary>Null when the JPEG is whole, else the reason it is not.</summary>
    public static string? CheckJpeg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return "the JPEG has no start marker";
        var pos = 2;
        var frame = false;
        var scan = false;
        while (true)
        {
            if (pos >= b.Length) return "the JPEG ends before its end marker";
            if (b[pos] != 0xFF) return $"the JPEG has stray data at byte {pos}";
            while (pos < b.Length && b[pos] == 0xFF) pos++;
            if (pos >= b.Length) return "the JPEG ends before its end marker";
            var marker = b[pos++];
            if (marker == 0xD9) return frame && scan ? null : "the JPEG has no frame or no scan";
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > b.Length) return "the JPEG ends inside a segment";
            var length = (b[pos] << 8) | b[pos + 1];
            if (length < 2 || pos + length > b.Length) return "the JPEG ends inside a segment";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            pos += length;
            if (marker != 0xDA) continue;
            if (!frame) return "the JPEG has a scan before its frame header";
            scan = true;
            // entropy-coded data runs to the next marker that is neither a stuffed byte nor a restart
            while (true)
            {
                if (pos + 1 >= b.Length) return "the JPEG ends inside its image data";
                if (b[pos] == 0xFF && b[pos + 1] != 0x00 && b[pos + 1] is not (>= 0xD0 and <= 0xD7) && b[pos + 1] != 0xFF) break;
                pos++;
            }
        }
    }

    /// <summary>Null when the PNG is whole, else the reason it is not.</summary>
    public static string? CheckPng(ReadOnlySpan<byte> b)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 8 || !b[..8].SequenceEqual(signature)) return "the PNG has no signature";
        var pos = 8;
        var first = true;
        var data = false;
        while (true)
        {
            if (pos + 12 > b.Length) return "the PNG ends before its end chunk";
            var length = ((uint)b[pos] << 24) | ((uint)b[pos + 1] << 16) | ((uint)b[pos + 2] << 8) | b[pos + 3];
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length) return "the PNG ends inside a chunk";
            var type = b.Slice(pos + 4, 4);
            var body = b.Slice(pos + 4, 4 + (int)length);
            var stored = b.Slice(pos + 8 + (int)length, 4);
            var crc = System.IO.Hashing.Crc32.HashToUInt32(body);
            if (stored[0] != (byte)(crc >> 24) || stored[1] != (byte)(crc >> 16) || stored[2] != (byte)(crc >> 8) || stored[3] != (byte)crc)
                return $"the PNG chunk at byte {pos} fails its checksum";
            if (first && !type.SequenceEqual("IHDR"u8)) return "the PNG does not start with a header chunk";
            first = false;
            if (type.SequenceEqual("IDAT"u8)) data = true;
            if (type.SequenceEqual("IEND"u8)) return data ? null : "the PNG has no image data";
            pos += 12 + (int)length;
        }
    }
}
