namespace Folio.Pictures;

using System.Buffers;
using SkiaSharp;

/// <summary>The decoder over a picture's bytes, pinned for as long as it is open: the decoder reads them
/// in place, without a copy. Not thread-safe: one decode at a time.</summary>
internal sealed unsafe class PictureCodec : IDisposable
{
    private readonly MemoryHandle _pin;
    private readonly SKData _data;
    private readonly SKCodec _codec;

    public PictureCodec(ReadOnlyMemory<byte> bytes)
    {
        _pin = bytes.Pin();
        _data = SKData.Create((IntPtr)_pin.Pointer, bytes.Length, releaseProc: null);
        _codec = SKCodec.Create(_data)!;
        if (_codec is not null) return;
        _data.Dispose();
        _pin.Dispose();
        throw new InvalidDataException("the picture cannot be read by the decoder");
    }

    /// <summary>The size the decoder gives at 1/<paramref name="scale"/>, as it rounds it.</summary>
    public (int Width, int Height) ScaledSize(int scale) => _codec.GetScaledDimensions(1f / scale) is var s ? (s.Width, s.Height) : default;

    /// <summary>The whole picture as RGBA at <paramref name="width"/> x <paramref name="height"/> (the full
    /// size, or one the decoder offers), alpha not multiplied in, into <paramref name="rgba"/>.</summary>
    public void Decode(int width, int height, Span<byte> rgba)
    {
        var info = Rgba(width, height);
        if (rgba.Length < info.BytesSize) throw new ArgumentException($"{info.BytesSize} bytes are needed", nameof(rgba));
        fixed (byte* p = rgba)
        {
            var result = _codec.GetPixels(info, (IntPtr)p);
            if (result != SKCodecResult.Success) throw Failed("the picture cannot be decoded", result);
        }
    }

    /// <summary>Starts decoding at <paramref name="width"/> x <paramref name="height"/> a row at a time,
    /// from the top; false when the decoder offers no rows one by one for this picture.</summary>
    public bool StartRows(int width, int height)
    {
        if (_codec.ScanlineOrder != SKCodecScanlineOrder.TopDown) return false;
        var result = _codec.StartScanlineDecode(Rgba(width, height));
        return result == SKCodecResult.Success || (result == SKCodecResult.Unimplemented ? false : throw Failed("the picture cannot be decoded", result));
    }

    /// <summary>The next <paramref name="count"/> rows of <paramref name="width"/> RGBA pixels.</summary>
    public void Rows(Span<byte> rgba, int count, int width)
    {
        fixed (byte* p = rgba)
        {
            var got = _codec.GetScanlines((IntPtr)p, count, width * 4);
            if (got != count) throw Failed("the picture cannot be decoded", SKCodecResult.IncompleteInput);
        }
    }

    public void Dispose()
    {
        _codec.Dispose();
        _data.Dispose();
        _pin.Dispose();
    }

    private static SKImageInfo Rgba(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private static InvalidDataException Failed(string what, SKCodecResult result) => new(result switch
    {
        SKCodecResult.IncompleteInput => $"{what}: its image data ends before its last row",
        SKCodecResult.ErrorInInput or SKCodecResult.InvalidInput => $"{what}: its image data is damaged",
        _ => $"{what} ({result})",
    });
}
