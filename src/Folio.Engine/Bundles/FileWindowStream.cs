namespace Folio.Engine.Bundles;

using Microsoft.Win32.SafeHandles;

/// <summary>
/// A read-only, seekable view of an open file that reads at its own position with positioned reads
/// (no buffer of its own: a reader's array is filled straight from the file). The handle stays the
/// caller's: disposing the view leaves it open.
/// </summary>
internal sealed class FileWindowStream(SafeFileHandle file, long length) : Stream
{
    private long _position;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => _position;
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_position >= length) return 0;
        var wanted = buffer[..(int)Math.Min(buffer.Length, length - _position)];
        int n = RandomAccess.Read(file, wanted, _position);
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
