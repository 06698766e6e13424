namespace Folio.Vision;

using System.Numerics;

/// <summary>Where a page's features lie, as the index holds them: for showing a publisher which parts of
/// the picture the recogniser holds on to. Read-only; the index is not changed.</summary>
public static class PageFeatureMap
{
    /// <summary>The page's feature positions in its picture's own pixels, with the picture's size; null
    /// when the page is not in the index.</summary>
    public static (int Width, int Height, Vector2[] Points)? Of(PageRecognizer recognizer, string pageId)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        var index = recognizer.Index;
        var at = Array.FindIndex(index.Pages, p => p.Id == pageId);
        if (at < 0) return null;
        var features = index.Features[at];
        return (features.Width, features.Height, features.Points.Select(p => new Vector2(p.X, p.Y)).ToArray());
    }
}
