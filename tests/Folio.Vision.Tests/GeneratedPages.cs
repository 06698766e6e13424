namespace Folio.Vision.Tests;

/// <summary>Generated pages written into a folder (made if missing) as a page database, for fixtures
/// that need pages of chosen families.</summary>
internal static class GeneratedPages
{
    public static PageDatabase Write(string folder, IEnumerable<(string Id, PageFamily Family, int Seed, int Variant, string Headline)> pages)
    {
        Directory.CreateDirectory(folder);
        var entries = new List<PageEntry>();
        foreach (var (id, family, seed, variant, headline) in pages)
        {
            var path = Path.Combine(folder, id + ".jpg");
            PageGenerator.WriteFamily(path, family, seed, variant, headline);
            entries.Add(new PageEntry(id, id, $"http://127.0.0.1/bundles/{id}.bundle", path, SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
        return new PageDatabase(entries);
    }
}
