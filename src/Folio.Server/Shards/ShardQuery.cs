namespace Folio.Server.Shards;

using System.Buffers;
using Folio.Vision.Index;

/// <summary>The body of one query to the shards: the picture's features (<see cref="QueryFeatures"/>,
/// <see cref="FeatureBytes"/> of them) followed by the picture as the client sent it, in one buffer
/// rented from the shared pool and given back on <see cref="Dispose"/>; or, when both would not fit in a
/// message (<c>limit</c>), the picture alone, over the caller's memory. Used by one query's task.</summary>
internal sealed class ShardQuery : IDisposable
{
    private byte[]? _rented;

    private ShardQuery(ReadOnlyMemory<byte> body, int featureBytes, byte[]? rented)
    {
        Body = body;
        FeatureBytes = featureBytes;
        _rented = rented;
    }

    /// <summary>What is sent: the features, then the picture (or the picture alone).</summary>
    public ReadOnlyMemory<byte> Body { get; }

    /// <summary>Bytes of features at the body's start; 0 when the picture goes alone.</summary>
    public int FeatureBytes { get; }

    /// <summary>The query for <paramref name="picture"/> and its <paramref name="features"/>, in at most
    /// <paramref name="limit"/> bytes; the picture must outlive the query when it goes alone.</summary>
    public static ShardQuery Of(ReadOnlyMemory<byte> picture, QueryFeatures features, long limit)
    {
        ArgumentNullException.ThrowIfNull(features);
        var length = (long)features.ByteLength + picture.Length;
        if (length > limit) return new ShardQuery(picture, 0, null);
        var buffer = ArrayPool<byte>.Shared.Rent((int)length);
        features.Write(buffer);
        picture.Span.CopyTo(buffer.AsSpan(features.ByteLength));
        return new ShardQuery(buffer.AsMemory(0, (int)length), features.ByteLength, buffer);
    }

    public void Dispose()
    {
        if (_rented is null) return;
        ArrayPool<byte>.Shared.Return(_rented);
        _rented = null;
    }
}
