namespace Folio.Testing;

using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>Pictures made to hurt a decoder, built byte by byte (compiled into the tests and benchmarks
/// that need them).</summary>
internal static class HostilePictures
{
    /// <summary>A whole, checksummed PNG that states <paramref name="width"/> x <paramref name="height"/>
    /// RGB, 8 bits, and whose image data inflates to <paramref name="inflated"/> bytes of zeros (rows of
    /// filter 0 and black pixels; the picture's own size needs height x (1 + 3 x width)).</summary>
    public static byte[] InflatingPng(int width, int height, long inflated)
    {
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var left = inflated; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return Wrap(width, height, 8, 2, data.ToArray(), null, false);
    }

    /// <summary>A PNG of the given header fields around <paramref name="raw"/>, the image data before
    /// compression (each row a filter byte and its samples), with a palette chunk when one is given.</summary>
    public static byte[] Png(int width, int height, int depth, int colorType, byte[] raw, byte[]? palette = null, bool interlaced = false) =>
        Wrap(width, height, depth, colorType, Compress(raw), palette, interlaced);

    private static byte[] Wrap(int width, int height, int depth, int colorType, byte[] data, byte[]? palette, bool interlaced)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9], header[12]) = ((byte)depth, (byte)colorType, (byte)(interlaced ? 1 : 0));
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        if (palette is not null) Chunk(png, "PLTE", palette);
        Chunk(png, "IDAT", data);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Compress(byte[] raw)
    {
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return data.ToArray();
    }

    /// <summary>The picture's own image data: <see cref="InflatingPng"/> of exactly the size it needs.</summary>
    public static long NeededBytes(int width, int height) => (long)height * (1 + 3L * width);

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        png.Write(number);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(typed));
        png.Write(number);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in bytes)
        {
            c ^= x;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
