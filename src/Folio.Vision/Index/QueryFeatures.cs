namespace Folio.Vision.Index;

using System.Buffers.Binary;
using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>A camera picture's features as found once for searches made elsewhere (a split index's
/// front end finds them, its shards search and verify from them): the size of the working picture they
/// were found in, and each feature's place and 32-byte descriptor.
/// <para>Binary form (<see cref="Write"/>, <see cref="Read"/>), little-endian: the mark <c>FQF1</c>, the
/// width, height and feature count (32-bit each), the places (two 32-bit floats each), then the
/// descriptors. What arrives from elsewhere is outside input: <see cref="Read"/> refuses any form but
/// this one, a count beyond what a picture gives, and a place outside the picture.</para>
/// Immutable.</summary>
public sealed class QueryFeatures
{
    /// <summary>Most features a picture gives (the camera's feature budget).</summary>
    public const int MaxCount = FeatureExtractor.QueryFeatures;

    /// <summary>Bytes of the binary form before the places.</summary>
    public const int HeaderBytes = 16;

    /// <summary>Bytes of the binary form for each feature.</summary>
    public const int BytesPerFeature = 8 + FeatureExtractor.DescriptorBytes;

    /// <summary>Bytes of the longest binary form, <see cref="MaxCount"/> features.</summary>
    public const int MaxBytes = HeaderBytes + MaxCount * BytesPerFeature;

    private static ReadOnlySpan<byte> Mark => "FQF1"u8;

    internal QueryFeatures(PageFeatures features)
    {
        if (features.Count > MaxCount) throw new ArgumentException($"a picture gives at most {MaxCount} features, not {features.Count}", nameof(features));
        Features = features;
    }

    internal PageFeatures Features { get; }

    /// <summary>Width of the working picture the features were found in.</summary>
    public int Width => Features.Width;

    public int Height => Features.Height;

    public int Count => Features.Count;

    /// <summary>Bytes of the binary form.</summary>
    public int ByteLength => HeaderBytes + Count * BytesPerFeature;

    /// <summary>Writes the binary form into the first <see cref="ByteLength"/> bytes of <paramref name="destination"/>.</summary>
    public void Write(Span<byte> destination)
    {
        if (destination.Length < ByteLength) throw new ArgumentException($"the features take {ByteLength} bytes, not {destination.Length}", nameof(destination));
        Mark.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], Height);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], Count);
        var at = HeaderBytes;
        foreach (var p in Features.Points)
        {
            BinaryPrimitives.WriteSingleLittleEndian(destination[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(destination[(at + 4)..], p.Y);
            at += 8;
        }
        Features.Descriptors.CopyTo(destination[at..]);
    }

    /// <summary>Reads what <see cref="Write"/> wrote, all of <paramref name="source"/>. Throws
    /// <see cref="InvalidDataException"/> saying what is wrong with anything else.</summary>
    public static QueryFeatures Read(ReadOnlySpan<byte> source)
    {
        if (source.Length < HeaderBytes || !source[..4].SequenceEqual(Mark)) throw new InvalidDataException("the query's features do not start with their mark FQF1");
        var width = BinaryPrimitives.ReadInt32LittleEndian(source[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(source[8..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(source[12..]);
        if (width is < 1 or > PageRecognizer.MaxWorkingSide || height is < 1 or > PageRecognizer.MaxWorkingSide)
            throw new InvalidDataException($"the query's features state a picture of {width}x{height}; a working picture is 1 to {PageRecognizer.MaxWorkingSide} a side");
        if (count is < 0 or > MaxCount) throw new InvalidDataException($"the query's features state {count} features; a picture gives 0 to {MaxCount}");
        var length = HeaderBytes + count * BytesPerFeature;
        if (source.Length != length) throw new InvalidDataException($"{count} features take {length} bytes, not {source.Length}");
        var points = new Point2f[count];
        var at = HeaderBytes;
        for (var i = 0; i < count; i++, at += 8)
        {
            var x = BinaryPrimitives.ReadSingleLittleEndian(source[at..]);
            var y = BinaryPrimitives.ReadSingleLittleEndian(source[(at + 4)..]);
            // a feature lies on the picture (its place is a pixel's, within half a pixel of the border)
            if (!(x >= -1 && x <= width && y >= -1 && y <= height)) throw new InvalidDataException($"feature {i} of the query lies at ({x}, {y}), outside its {width}x{height} picture");
            points[i] = new Point2f(x, y);
        }
        return new QueryFeatures(new PageFeatures(width, height, points, source[at..].ToArray()));
    }
}
