namespace Folio.Vision;

using System.Numerics;

/// <summary>Lays every page of a database flat on the desk in a grid, row by row from the desk's origin
/// towards +x, then towards -z, with a gap between pages. Each cell is as large as the largest page;
/// every page sits in the middle of its cell with yaw 0. Pages added later may be placed with
/// <see cref="Place"/>.</summary>
public sealed class DeskLayout
{
    private readonly Dictionary<string, PagePlacement> _placements = new(StringComparer.Ordinal);

    public DeskLayout()
    {
    }

    /// <summary>A grid of <paramref name="columns"/> columns (0: as square as the page count allows)
    /// with <paramref name="gapMetres"/> between neighbouring pages.</summary>
    public static DeskLayout Grid(PageDatabase db, int columns = 0, double gapMetres = 0.06)
    {
        ArgumentNullException.ThrowIfNull(db);
        if (gapMetres < 0) throw new ArgumentOutOfRangeException(nameof(gapMetres), gapMetres, "the gap cannot be negative");
        var layout = new DeskLayout();
        var count = db.Pages.Count;
        if (count == 0) return layout;
        if (columns <= 0) columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(count)));
        var cellW = db.Pages.Max(p => p.WidthMetres) + gapMetres;
        var cellH = db.Pages.Max(p => p.HeightMetres) + gapMetres;
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            layout.Place(db.Pages[i].Id, new PagePlacement(new Vector3((float)(col * cellW), 0, (float)(-row * cellH)), 0));
        }
        return layout;
    }

    public IReadOnlyDictionary<string, PagePlacement> Placements => _placements;

    /// <summary>Puts a page on the desk, or moves it.</summary>
    public void Place(string pageId, PagePlacement placement)
    {
        if (placement.Centre.Y != 0) throw new ArgumentException($"page '{pageId}' must lie on the desk (y = 0)", nameof(placement));
        _placements[pageId] = placement;
    }

    /// <summary>The page's placement; throws for a page that is not on the desk.</summary>
    public PagePlacement Placement(string pageId) =>
        _placements.TryGetValue(pageId, out var p) ? p : throw new KeyNotFoundException($"page '{pageId}' is not on the desk");

    public bool Contains(string pageId) => _placements.ContainsKey(pageId);
}
