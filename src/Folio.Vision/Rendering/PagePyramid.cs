namespace Folio.Vision.Rendering;

using OpenCvSharp;

/// <summary>A page picture and its halvings, so a page far from the camera is drawn from a level close
/// to its size in the picture (drawing a large picture small with bilinear sampling would alias).</summary>
internal sealed class PagePyramid : IDisposable
{
    private readonly Size[] _sizes;

    private PagePyramid(List<Mat> levels)
    {
        Levels = levels;
        _sizes = levels.Select(l => l.Size()).ToArray();
    }

    public IReadOnlyList<Mat> Levels { get; }

    public static PagePyramid Load(string imagePath)
    {
        var image = Cv2.ImRead(imagePath, ImreadModes.Color);
        if (image.Empty())
        {
            image.Dispose();
            throw new FileNotFoundException($"page picture {imagePath} is missing or unreadable", imagePath);
        }
        return FromImage(image);
    }

    /// <summary>Takes ownership of <paramref name="image"/> (8-bit BGR).</summary>
    public static PagePyramid FromImage(Mat image)
    {
        var levels = new List<Mat> { image };
        var size = image.Size();
        while (size.Width > 32 && size.Height > 32)
        {
            var next = new Mat();
            Cv2.PyrDown(levels[^1], next);
            levels.Add(next);
            size = next.Size();
        }
        return new PagePyramid(levels);
    }

    /// <summary>The smallest level still at least as large as the page's size in the picture.</summary>
    public int LevelFor(double widthPx, double heightPx)
    {
        var level = 0;
        while (level + 1 < _sizes.Length && _sizes[level + 1].Width >= widthPx && _sizes[level + 1].Height >= heightPx) level++;
        return level;
    }

    public void Dispose()
    {
        foreach (var level in Levels) level.Dispose();
    }
}
