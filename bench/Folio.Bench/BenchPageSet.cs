namespace Folio.Bench;

using Folio.Vision;
using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>The recognition benchmark's pages: the twelve sample pages, then pages drawn by the page
/// generator in every family (see <see cref="PageFamily"/>): a tenth each of magazine templates (four
/// pages to a template), flat-colour pages (in pairs differing only in colour), patterned pages, photo
/// pages and pages of running text, as many real-photo pages as the set's photographs give parts for
/// (two parts a page, no part on two pages; at most a tenth), the rest magazine pages of their own. Every
/// drawing seed comes from the set's seed and every photograph from the set's photographs
/// (<see cref="PhotoLibrary"/>), so the tuning set and the evaluation set share no generated page and no
/// photograph. A page's picture is drawn to the cache folder only when a view needs it; real-photo pages
/// under a folder named by the photographs, so other photographs draw other pictures.</summary>
internal sealed class BenchPageSet
{
    public const int TuningSeed = 1;
    public const int EvaluationSeed = 2;

    private static readonly string[] Words = ["harbour", "nights", "garden", "market", "bridge", "winter", "summer", "island", "theatre", "station", "forest", "river", "coffee", "stone", "music"];

    /// <summary>The families the views as first measured were drawn from (plain, hard and aimed views):
    /// the families added later are met by the compound views only, so those figures stay comparable.</summary>
    public static readonly PageFamily[] FirstFamilies = [PageFamily.Magazine, PageFamily.Template, PageFamily.FlatColour, PageFamily.Pattern, PageFamily.Photo];

    private readonly Dictionary<string, (PageFamily Family, int Seed, int Variant, PhotoCell[] Photos)> _drawing = new(StringComparer.Ordinal);

    public BenchPageSet(PageDatabase samples, int size, int setSeed, string pictures, PhotoLibrary photos)
    {
        SetSeed = setSeed;
        PhotoSet = PhotoSetOf(setSeed);
        DeskPhotos = photos.ForDesks(PhotoSet);
        PhotoFingerprint = photos.Fingerprint(PhotoSet);
        var cells = photos.Cells(PhotoSet);
        Pages = samples.Pages.Take(size).ToList();
        foreach (var page in Pages) FamilyOf[page.Id] = PageFamily.Magazine;
        var generated = size - Pages.Count;
        var share = generated / 10;
        var plan = new List<(PageFamily Family, int Group, int Variant)>();
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Template, i / 4, i % 4));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.FlatColour, i / 2, i % 2));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Pattern, i, 0));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Photo, i, 0));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Text, i, 0));
        for (var i = 0; i < Math.Min(share, cells.Count / 2); i++) plan.Add((PageFamily.RealPhoto, i, 0));
        for (var i = plan.Count; i < generated; i++) plan.Add((PageFamily.Magazine, i, 0));
        foreach (var (family, group, variant) in plan)
        {
            var id = $"s{setSeed}-{family.ToString().ToLowerInvariant()}-{group:D5}-{variant}";
            var seed = StableSeed.Combine(setSeed, (int)family, group);
            var real = family == PageFamily.RealPhoto;
            _drawing[id] = (family, seed, variant, real ? [cells[2 * group], cells[2 * group + 1]] : []);
            FamilyOf[id] = family;
            var picture = real ? Path.Combine(pictures, $"photos-{PhotoFingerprint}", id + ".jpg") : Path.Combine(pictures, id + ".jpg");
            Pages.Add(new PageEntry(id, id, $"{SamplePages.DefaultServer}/bundles/{id}.bundle", picture, SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
    }

    /// <summary>Names what the set's pages are drawn from beyond its seed and size (the families and the
    /// photographs), for the name of a cached index: another page set never loads an index of this one.</summary>
    public string Key => $"f{Enum.GetValues<PageFamily>().Length}-photos-{PhotoFingerprint}";

    /// <summary>The photographs the set's pages and desks come from.</summary>
    public PhotoSet PhotoSet { get; }

    public string PhotoFingerprint { get; }

    public int SetSeed { get; }

    /// <summary>The photographs that lie on desks under the pages of this set's views.</summary>
    public IReadOnlyList<Photograph> DeskPhotos { get; }

    public List<PageEntry> Pages { get; }

    public Dictionary<string, PageFamily> FamilyOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Pages of <paramref name="family"/> that share their seed with <paramref name="id"/> (its template or colour twin).</summary>
    public IEnumerable<PageEntry> Siblings(string id) => _drawing.TryGetValue(id, out var d)
        ? Pages.Where(p => p.Id != id && _drawing.TryGetValue(p.Id, out var o) && o.Family == d.Family && o.Seed == d.Seed)
        : [];

    /// <summary>The photographs of the evaluation set for its seed, of the tuning set for every other seed.</summary>
    public static PhotoSet PhotoSetOf(int setSeed) => setSeed == EvaluationSeed ? PhotoSet.Evaluation : PhotoSet.Tuning;

    public void EnsurePicture(PageEntry page)
    {
        if (!_drawing.TryGetValue(page.Id, out var d) || File.Exists(page.ImagePath)) return;
        PageGenerator.WriteFamily(page.ImagePath, d.Family, d.Seed, d.Variant, Headline(d.Seed, d.Variant), d.Photos);
    }

    public Mat Draw(PageEntry page) => _drawing.TryGetValue(page.Id, out var d)
        ? PageGenerator.DrawFamily(d.Family, d.Seed, d.Variant, Headline(d.Seed, d.Variant), d.Photos)
        : Cv2.ImRead(page.ImagePath, ImreadModes.Color);

    private static string Headline(int seed, int variant)
    {
        var random = new Random(StableSeed.Combine(seed, variant));
        return $"{Words[random.Next(Words.Length)]} {Words[random.Next(Words.Length)]} {Words[random.Next(Words.Length)]}";
    }
}
