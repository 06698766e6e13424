namespace Folio.Platform.Video;

using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Three picture buffers between libvlc's decoder thread and the main thread: libvlc writes into one, one
/// holds the newest finished picture, and one is on the texture being drawn. libvlc converts and scales
/// into the buffer itself (RGBA, rows from the top), so the only copy the main thread makes of a picture
/// is the host's upload to the graphics card. A finished picture that was not taken before the next one
/// is dropped (counted in <see cref="Dropped"/>), so a slow main thread never makes the decoder wait.
/// </summary>
/// <remarks>
/// Threads: <see cref="Format"/>, <see cref="Lock"/> and <see cref="Display"/> are libvlc callbacks and run
/// on its decoder and video-output threads; they must not call into libvlc. <see cref="TakeReady"/> runs on
/// the main thread. The buffers are pinned arrays, so libvlc can keep their addresses while the GC runs.
/// </remarks>
internal sealed class VideoFrames
{
    /// <summary>Largest picture side decoded; larger videos are scaled down to fit, keeping their shape.</summary>
    public const int MaxSide = 4096;

    private readonly object _gate = new();
    private byte[][] _buffers = [];
    private nint[] _addresses = [];
    private int _writing = -1, _ready = -1, _shown = -1;
    private long _readyStamp, _displayStamp;
    private volatile int _wantWidth, _wantHeight, _wantSide = MaxSide;

    /// <summary>Called on libvlc's thread after a picture became ready (the player posts to the main thread).</summary>
    public Action? PictureReady;

    /// <summary>Size of the buffers (the pictures libvlc writes).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The video's own size, as libvlc reported it when it set up the output (0 before).</summary>
    public int VideoWidth { get; private set; }
    public int VideoHeight { get; private set; }

    /// <summary>Stopwatch timestamp of the newest picture libvlc presented (0 before the first). Any thread.</summary>
    public long LastDisplayStamp => Volatile.Read(ref _displayStamp);

    /// <summary>Pictures finished by libvlc.</summary>
    public long Finished { get; private set; }

    /// <summary>Finished pictures replaced by a newer one before the main thread took them.</summary>
    public long Dropped { get; private set; }

    /// <summary>Asks for pictures of this size at the next output set-up (0, 0: the video's own size, scaled
    /// down to <paramref name="largestSide"/> and <see cref="MaxSide"/>, keeping its shape). libvlc scales
    /// as it converts, so a large video never fills buffers larger than it is drawn.</summary>
    public void Want(int width, int height, int largestSide = MaxSide)
    {
        _wantWidth = width;
        _wantHeight = height;
        _wantSide = Math.Clamp(largestSide, 16, MaxSide);
    }

    /// <summary>libvlc's format callback (decoder thread): chooses RGBA at the wanted size and makes the
    /// buffers.</summary>
    public uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches,
        ref uint lines)
    {
        int vw = (int)Math.Max(1, width), vh = (int)Math.Max(1, height);
        int w = _wantWidth, h = _wantHeight;
        if (w <= 0 || h <= 0)
        {
            double scale = Math.Min(1.0, (double)_wantSide / Math.Max(vw, vh));
            w = Math.Max(1, (int)(vw * scale));
            h = Math.Max(1, (int)(vh * scale));
        }
        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        lock (_gate)
        {
            VideoWidth = vw;
            VideoHeight = vh;
            if (w != Width || h != Height || _buffers.Length == 0)
            {
                _buffers = new byte[3][];
                _addresses = new nint[3];
                for (int i = 0; i < 3; i++)
                {
                    _buffers[i] = GC.AllocateArray<byte>(w * h * 4, pinned: true);
                    _addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(_buffers[i], 0);
                }
                Width = w;
                Height = h;
                _shown = -1; // the texture keeps its old array; it is not one of these
            }
            _ready = -1;
            _writing = -1;
        }
        return 1;
    }

    /// <summary>libvlc's lock callback (decoder thread): hands out a buffer neither ready nor shown.</summary>
    public IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        lock (_gate)
        {
            int pick = 0;
            while (pick == _ready || pick == _shown) pick++;
            _writing = pick;
            Marshal.WriteIntPtr(planes, _addresses[pick]);
            return pick + 1;
        }
    }

    /// <summary>libvlc's display callback (video-output thread, when the picture is due): it becomes the ready
    /// one.</summary>
    public void Display(IntPtr opaque, IntPtr picture)
    {
        lock (_gate)
        {
            int index = (int)picture - 1;
            if (index < 0 || index >= _buffers.Length) return;
            if (_ready >= 0) Dropped++;
            _ready = index;
            _readyStamp = Stopwatch.GetTimestamp();
            Volatile.Write(ref _displayStamp, _readyStamp);
            if (_writing == index) _writing = -1;
            Finished++;
        }
        PictureReady?.Invoke();
    }

    /// <summary>Main thread: the newest finished picture, which from now on is the shown one (libvlc will
    /// not write into it until another is taken), with the moment it became ready; none when there is none.</summary>
    public byte[]? TakeReady(out int width, out int height, out long readyStamp)
    {
        lock (_gate)
        {
            width = Width;
            height = Height;
            readyStamp = _readyStamp;
            if (_ready < 0) return null;
            _shown = _ready;
            _ready = -1;
            return _buffers[_shown];
        }
    }
}
