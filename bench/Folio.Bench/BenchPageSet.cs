namespace Folio.Bench;

using Folio.Vision;
using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>The recognition benchmark's pages: the twelve sample pages, then pages drawn by the page
/// generator in every family (see <see cref="PageFamily"/>): a tenth each of magazine templates (four
/// pages to a template), flat-colour pages (in pairs differing only in colour), patterned pages and photo
/// pages, the rest magazine pages of their own. Every drawing seed comes from the set's seed, so the
/// tuning set and the evaluation set share no generated page. A page's picture is drawn to the cache
/// folder only when a view needs it.</summary>
internal sealed class BenchPageSet
{
    public const int TuningSeed = 1;
    public const int EvaluationSeed = 2;

    private static readonly string[] Words = ["harbour", "nights", "garden", "market", "bridge", "winter", "summer", "island", "theatre", "station", "forest", "river", "coffee", "stone", "music"];

    private readonly Dictionary<string, (PageFamily Family, int Seed, int Variant)> _drawing = new(StringComparer.Ordinal);

    public BenchPageSet(PageDatabase samples, int size, int setSeed, string pictures, PhotoLibrary photos)
    {
        SetSeed = setSeed;
        DeskPhotos = photos.ForDesks(PhotoSetOf(setSeed));
        Pages = samples.Pages.Take(size).ToList();
        foreach (var page in Pages) FamilyOf[page.Id] = PageFamily.Magazine;
        var generated = size - Pages.Count;
        var share = generated / 10;
        var plan = new List<(PageFamily Family, int Group, int Variant)>();
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Template, i / 4, i % 4));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.FlatColour, i / 2, i % 2));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Pattern, i, 0));
        for (var i = 0; i < share; i++) plan.Add((PageFamily.Photo, i, 0));
        for (var i = plan.Count; i < generated; i++) plan.Add((PageFamily.Magazine, i, 0));
        foreach (var (family, group, variant) in plan)
        {
            var id = $"s{setSeed}-{family.ToString().ToLowerInvariant()}-{group:D5}-{variant}";
            var seed = StableSeed.Combine(setSeed, (int)family, group);
            _drawing[id] = (family, seed, variant);
            FamilyOf[id] = family;
            Pages.Add(new PageEntry(id, id, $"{SamplePages.DefaultServer}/bundles/{id}.bundle", Path.Combine(pictures, id + ".jpg"), SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
    }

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
        PageGenerator.WriteFamily(page.ImagePath, d.Family, d.Seed, d.Variant, Headline(d.Seed, d.Variant));
    }

    public Mat Draw(PageEntry page) => _drawing.TryGetValue(page.Id, out var d)
        ? PageGenerator.DrawFamily(d.Family, d.Seed, d.Variant, Headline(d.Seed, d.Variant))
        : Cv2.ImRead(page.ImagePath, ImreadModes.Color);

    private static string Headline(int seed, int variant)
    {
        var random = new Random(StableSeed.Combine(seed, variant));
        return $"{Words[random.Next(Words.Length)]} {Words[random.Next(Words.Length)]} {Words[random.Next(Words.Length)]}";
    }
}
