namespace Folio.Vision;

using System.Numerics;

/// <summary>A recognised page: its entry, a confidence in (0, 1) that grows with the number of feature
/// matches agreeing on the page's outline, and the page's corners in the picture (pixels; top-left,
/// top-right, bottom-right, bottom-left of the page picture).</summary>
public sealed record RecognitionMatch(PageEntry Page, double Score, Vector2[] Corners)
{
    /// <summary>How many feature matches agree on the outline: what decides between candidate pages, and
    /// between the answers of the shards of a split index.</summary>
    public int Inliers { get; init; }
}
