namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>A camera picture (8-bit BGR) and its halvings, as plain byte rows, made lazily: the
/// photometric check samples a page from the level nearest its own scale, so a page filling the
/// picture is not aliased. Not thread-safe: one query's own.</summary>
internal sealed class FramePyramid
{
    private const int MaxLevels = 4;

    private readonly List<(byte[] Pixels, int Width, int Height)> _levels = [];

    public FramePyramid(CameraFrame frame) => _levels.Add((frame.Bgr, frame.Width, frame.Height));

    public IReadOnlyList<(byte[] Pixels, int Width, int Height)> Levels => _levels;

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

    private static (byte[], int, int) Halve((byte[] Pixels, int Width, int Height) level)
    {
        using var src = Mat.FromPixelData(level.Height, level.Width, MatType.CV_8UC3, level.Pixels);
        using var dst = new Mat();
        Cv2.PyrDown(src, dst);
        var bytes = new byte[dst.Width * dst.Height * 3];
        using var continuous = dst.IsContinuous() ? dst : dst.Clone();
        System.Runtime.InteropServices.Marshal.Copy(continuous.Data, bytes, 0, bytes.Length);
        return (bytes, dst.Width, dst.Height);
    }
}
