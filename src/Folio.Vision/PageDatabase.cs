namespace Folio.Vision;

using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The list of recognisable pages, stored as a JSON file (content/pages/pages.json):
/// <c>{"pages": [{"id", "name", "metadata", "image", "widthMetres", "heightMetres"}, ...]}</c>, with each
/// image path relative to the file. Ids are unique (ordinal comparison), and every page has a positive,
/// finite size.</summary>
public sealed class PageDatabase
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly List<PageEntry> _pages = [];
    private readonly Dictionary<string, PageEntry> _byId = new(StringComparer.Ordinal);

    public PageDatabase(IEnumerable<PageEntry>? pages = null)
    {
        foreach (var page in pages ?? []) Add(page);
    }

    public IReadOnlyList<PageEntry> Pages => _pages;

    public PageEntry? Find(string id) => _byId.GetValueOrDefault(id);

    /// <summary>Adds a page; a duplicate id, an empty id or a size that is not positive is refused.</summary>
    public void Add(PageEntry page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (string.IsNullOrWhiteSpace(page.Id)) throw new ArgumentException("a page needs an id", nameof(page));
        if (!(page.WidthMetres > 0 && page.HeightMetres > 0 && double.IsFinite(page.WidthMetres) && double.IsFinite(page.HeightMetres)))
            throw new ArgumentException($"page '{page.Id}' needs a positive, finite size, got {page.WidthMetres} x {page.HeightMetres} m", nameof(page));
        if (!_byId.TryAdd(page.Id, page)) throw new ArgumentException($"page id '{page.Id}' is already in the database", nameof(page));
        _pages.Add(page);
    }

    /// <summary>Replaces the page with the same id, or adds it.</summary>
    public void Put(PageEntry page)
    {
        var index = _pages.FindIndex(p => p.Id == page.Id);
        if (index < 0)
        {
            Add(page);
            return;
        }
        _pages[index] = page;
        _byId[page.Id] = page;
    }

    /// <summary>Reads a database file; image paths become absolute. Errors name the file and the page at fault.</summary>
    public static PageDatabase Load(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        StoredFile? stored;
        try
        {
            stored = JsonSerializer.Deserialize<StoredFile>(File.ReadAllText(full), Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"page database {full} is not valid JSON: {e.Message}", e);
        }
        if (stored?.Pages is null) throw new InvalidDataException($"page database {full} has no \"pages\" list");
        var db = new PageDatabase();
        for (var i = 0; i < stored.Pages.Count; i++)
        {
            var p = stored.Pages[i];
            if (p.Id is null || p.Image is null)
                throw new InvalidDataException($"page database {full}: page {i} needs an \"id\" and an \"image\"");
            try
            {
                db.Add(new PageEntry(p.Id, p.Name ?? p.Id, p.Metadata ?? "", Path.GetFullPath(Path.Combine(dir, p.Image)), p.WidthMetres, p.HeightMetres));
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException($"page database {full}: {e.Message}", e);
            }
        }
        return db;
    }

    /// <summary>Writes the database file, image paths relative to it, through a temporary file so a
    /// failed write leaves the old file whole.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var stored = new StoredFile
        {
            Pages = _pages.Select(p => new StoredPage
            {
                Id = p.Id,
                Name = p.Name,
                Metadata = p.Metadata,
                Image = Path.GetRelativePath(dir, Path.GetFullPath(p.ImagePath)).Replace('\\', '/'),
                WidthMetres = p.WidthMetres,
                HeightMetres = p.HeightMetres,
            }).ToList(),
        };
        var temp = full + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(stored, Json) + "\n");
        File.Move(temp, full, overwrite: true);
    }

    private sealed class StoredFile
    {
        public List<StoredPage>? Pages { get; set; }
    }

    private sealed class StoredPage
    {
        public string? Id { get; set; }

        public string? Name { get; set; }

        public string? Metadata { get; set; }

        public string? Image { get; set; }

        public double WidthMetres { get; set; }

        public double HeightMetres { get; set; }
    }
}
