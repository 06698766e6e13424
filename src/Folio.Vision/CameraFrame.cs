namespace Folio.Vision;

/// <summary>One camera picture: 8-bit BGR, three bytes a pixel, rows from the top, no padding.
/// <see cref="Sequence"/> counts the frames of one source, so consumers can tell a new picture from
/// the one they already processed.
/// <para>A frame made by <see cref="Rent"/> owns a buffer rented from <see cref="FrameBuffers"/> and gives it
/// back when disposed; its <see cref="Bgr"/> may be longer than the picture, and reading it after
/// disposal throws. A frame made over an array of its own holds nothing to give back, and disposing it
/// does nothing (such frames are shared between consumers, and one consumer's disposal must not take the
/// pixels from another). Whoever makes or is handed a rented frame disposes it once done (a query, a
/// decode); frames shared between consumers (a camera's) are made over their own arrays.</para></summary>
public sealed class CameraFrame : IDisposable
{
    private byte[]? _bgr;
    private readonly bool _rented;

    public CameraFrame(int width, int height, byte[] bgr, long sequence)
        : this(width, height, bgr, sequence, rented: false)
    {
        if (bgr.Length != width * height * 3)
            throw new ArgumentException($"a {width}x{height} BGR frame needs {width * height * 3} bytes, got {bgr.Length}", nameof(bgr));
    }

    private CameraFrame(int width, int height, byte[] bgr, long sequence, bool rented)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(bgr);
        Width = width;
        Height = height;
        _bgr = bgr;
        _rented = rented;
        Sequence = sequence;
    }

    /// <summary>A frame over a buffer rented from <see cref="FrameBuffers"/>, its contents undefined until
    /// written (through <see cref="Bgr"/>); the buffer goes back to the pool on <see cref="Dispose"/>.</summary>
    public static CameraFrame Rent(int width, int height, long sequence)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new CameraFrame(width, height, FrameBuffers.Pool.Rent(checked(width * height * 3)), sequence, rented: true);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, B, G, R per pixel, in the first <see cref="Length"/> bytes (a rented frame's
    /// array may be longer). Shared, not copied: treat it as read-only once made.</summary>
    public byte[] Bgr => _bgr ?? throw new ObjectDisposedException(nameof(CameraFrame), $"the {Width}x{Height} frame {Sequence} was disposed: its pixels are gone");

    /// <summary>Bytes of the picture: <see cref="Width"/> x <see cref="Height"/> x 3.</summary>
    public int Length => Width * Height * 3;

    /// <summary>The picture's bytes, exactly <see cref="Length"/> of them.</summary>
    public Span<byte> Pixels => Bgr.AsSpan(0, Length);

    public long Sequence { get; }

    /// <summary>The picture as RGBA bytes (alpha 255), rows from the top, as textures take it.</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        var src = Pixels;
        for (int i = 0, j = 0; i < src.Length; i += 3, j += 4)
        {
            rgba[j] = src[i + 2];
            rgba[j + 1] = src[i + 1];
            rgba[j + 2] = src[i];
            rgba[j + 3] = 255;
        }
        return rgba;
    }

    /// <summary>Gives a rented buffer back to the pool; the frame's pixels cannot be read afterwards.
    /// Disposing again, or disposing a frame over its own array, does nothing.</summary>
    public void Dispose()
    {
        if (!_rented) return;
        if (Interlocked.Exchange(ref _bgr, null) is { } bgr) FrameBuffers.Pool.Return(bgr);
    }
}
