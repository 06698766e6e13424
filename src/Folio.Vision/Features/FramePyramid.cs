namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>A camera picture (8-bit BGR) and its halvings, as plain byte rows, made lazily: the
/// photometric check samples a page from the level nearest its own scale, so a page filling the
/// picture is not aliased. The halvings are in buffers rented from <see cref="FrameBuffers"/> (a level's
/// array may be longer than its pixels), given back on <see cref="Dispose"/>; the first level is the
/// frame's own. Not thread-safe: one query's own.</summary>
internal sealed class FramePyramid : IDisposable
{
    private const int MaxLevels = 4;

    private readonly List<(byte[] Pixels, int Width, int Height)> _levels = [];

    public FramePyramid(CameraFrame frame) => _levels.Add((frame.Bgr, frame.Width, frame.Height));

    public IReadOnlyList<(byte[] Pixels, int Width, int Height)> Levels => _levels;

    /// <summary>Samples of a page taken through a plane, kept for the query's later checks through the
    /// same plane: the candidates laid on one outline share its plane, and each is checked through it.</summary>
    private readonly List<(double[] H, int Width, int Height, (float[], bool[])? Samples)> _samples = [];

    /// <summary>Planes whose samples are kept: the turns of an outline, as found and laid on the edges.
    /// Each is 40 KB; at 32 a query, many queries at once held about 100 MB more.</summary>
    private const int KeptSamples = 8;

    /// <summary>The samples kept for a page of <paramref name="width"/> x <paramref name="height"/>
    /// pixels through <paramref name="h"/> (<see cref="Keep"/>), if any. The arrays are shared: read only.</summary>
    public bool TryKept(double[] h, int width, int height, out (float[] Sampled, bool[] Seen)? samples)
    {
        foreach (var kept in _samples)
        {
            if (kept.Width != width || kept.Height != height || !kept.H.AsSpan().SequenceEqual(h)) continue;
            samples = kept.Samples;
            return true;
        }
        samples = null;
        return false;
    }

    /// <summary>Keeps the samples of a page through <paramref name="h"/>, the oldest kept going past <see cref="KeptSamples"/>.</summary>
    public void Keep(double[] h, int width, int height, (float[] Sampled, bool[] Seen)? samples)
    {
        if (_samples.Count == KeptSamples) _samples.RemoveAt(0);
        _samples.Add(((double[])h.Clone(), width, height, samples));
    }

    /// <summary>The level at which the picture is shrunk by about <paramref name="shrink"/> (at most
    /// halving more than that), making it when needed.</summary>
    public int LevelFor(double shrink)
    {
        var level = 0;
        while (level + 1 < MaxLevels && shrink >= 2.8)
        {
            shrink /= 2;
            level++;
        }
        while (_levels.Count <= level) _levels.Add(Halve(_levels[^1]));
        return level;
    }

    /// <summary>Gives the halvings back to the pool; the pyramid is not used afterwards.</summary>
    public void Dispose()
    {
        for (var i = 1; i < _levels.Count; i++) FrameBuffers.Pool.Return(_levels[i].Pixels);
        if (_levels.Count > 1) _levels.RemoveRange(1, _levels.Count - 1);
    }

    private static (byte[], int, int) Halve((byte[] Pixels, int Width, int Height) level)
    {
        using var src = Mat.FromPixelData(level.Height, level.Width, MatType.CV_8UC3, level.Pixels);
        int width = (level.Width + 1) / 2, height = (level.Height + 1) / 2;
        var bytes = FrameBuffers.Pool.Rent(width * height * 3);
        // the halving is written straight into the rented buffer
        using var dst = Mat.FromPixelData(height, width, MatType.CV_8UC3, bytes);
        Cv2.PyrDown(src, dst, new Size(width, height));
        return (bytes, width, height);
    }
}
