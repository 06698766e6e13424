namespace Folio.Bench;

using System.CommandLine;
using System.Diagnostics;
using Folio.Server.Shards;
using Folio.Vision;
using OpenCvSharp;

/// <summary>
/// <c>./folio bench shards [--pages N] [--seconds S] [--clients C] [--seed K] [--build-only]</c>: one recognition
/// process holding the whole index against the same pages split into 3 shards on NATS behind a front end,
/// all on this machine, each loaded by C concurrent clients (default 8) for S seconds (default 30) posting
/// camera pictures of random pages (drawn from --seed K, default 17). The pages (30,000 generated magazine pages by default) and their
/// indexes are kept under .folio/bench-shards/, so only the first run pays for building them.
/// Figures: queries a second and median latency of both, the sharded p99, their ratio, the largest shard
/// process's resident memory against the single process's, and what the front end adds to a query (the
/// sharded median less the median of the same queries asked of the shards directly over NATS); then the
/// split index under load and faults (<c>ShardsRun.Faults.cs</c>): how often it names what the single
/// index names over near-identical pages and hard views, the throughput ratio at 16 clients, wrong "no
/// page" answers under overload, the front end's peak memory under hostile uploads, and the slowest
/// answer while NATS is down. The last 300 of the pages are near-identical: ten pages each of 30 templates.
/// </summary>
public sealed class ShardsBench : IBench
{
    // 2: the last pages are near-identical (pages of one template, a headline and pictures apart)
    private const int CacheVersion = 2;

    /// <summary>Groups of near-identical pages at the end of the database, and pages in each.</summary>
    internal const int NearIdenticalGroups = 30;

    internal const int NearIdenticalVariants = 10;
    private const int Shards = 3;
    private const int Views = 160;

    public string Name => "shards";

    public string Summary => "one recognition process against three shards on NATS behind a front end, 30,000 pages";

    public int Run(System.CommandLine.ParseResult parse)
    {
        var count = parse.GetValue(PagesOption);
        var seconds = parse.GetValue(SecondsOption);
        var clients = parse.GetValue(ClientsOption);
        var seed = parse.GetValue(SeedOption);
        var folder = Path.Combine(RepositoryRoot(), ".folio", $"bench-shards-v{CacheVersion}-{count}");
        Directory.CreateDirectory(folder);
        var databasePath = Path.Combine(folder, "pages.json");
        var database = Pages(count, folder, databasePath);
        BuildIndexes(database, databasePath);
        if (parse.GetValue(BuildOnlyOption)) return 0;
        return ShardsRun.Measure(database, databasePath, seconds, clients, Shards, Views, seed);
    }

    private static readonly Option<int> PagesOption = BenchOptions.Whole("--pages", 30_000, "generated pages");
    private static readonly Option<int> SecondsOption = BenchOptions.Whole("--seconds", 30, "seconds of load on each side");
    private static readonly Option<int> ClientsOption = BenchOptions.Whole("--clients", 8, "concurrent clients");
    private static readonly Option<int> SeedOption = BenchOptions.Whole("--seed", 17, "seed of the pages the clients ask for", least: 0);
    private static readonly Option<bool> BuildOnlyOption = BenchOptions.Flag("--build-only", "build the pages and the indexes, then stop");

    public IReadOnlyList<System.CommandLine.Symbol> Options => [PagesOption, SecondsOption, ClientsOption, SeedOption, BuildOnlyOption];

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Folio.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Folio.slnx not found above " + AppContext.BaseDirectory);
    }

    // generated pages, indexed from pictures drawn on the spot (no file is written at their paths)
    private static PageDatabase Pages(int count, string folder, string databasePath)
    {
        if (File.Exists(databasePath))
        {
            var saved = PageDatabase.Load(databasePath);
            if (saved.Pages.Count == count) return saved;
        }
        var database = new PageDatabase();
        var nearIdentical = count >= 2 * NearIdenticalGroups * NearIdenticalVariants ? NearIdenticalGroups * NearIdenticalVariants : 0;
        for (var i = 0; i < count; i++)
        {
            var id = i < count - nearIdentical ? $"gen-{i:D5}" : $"tpl-{(i - count + nearIdentical) / NearIdenticalVariants:D3}-{(i - count + nearIdentical) % NearIdenticalVariants}";
            database.Add(new PageEntry(id, $"Generated page {i}", $"{SamplePages.DefaultServer}/bundles/{id}.bundle", Path.Combine(folder, "pictures", id + ".jpg"), SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
        database.Save(databasePath);
        return database;
    }

    internal static int Seed(PageEntry page) => TemplateOf(page) is { } t
        ? 900_000 + t.Group * NearIdenticalVariants + t.Variant
        : 700_000 + int.Parse(page.Id.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>For a near-identical page ("tpl-GGG-V"), its group and variant; none for the others.</summary>
    internal static (int Group, int Variant)? TemplateOf(PageEntry page) =>
        page.Id.StartsWith("tpl-", StringComparison.Ordinal)
            ? (int.Parse(page.Id.AsSpan(4, 3), System.Globalization.CultureInfo.InvariantCulture), int.Parse(page.Id.AsSpan(8), System.Globalization.CultureInfo.InvariantCulture))
            : null;

    internal static string Headline(PageEntry page)
    {
        var random = new Random(Seed(page));
        string[] words = ["harbour", "nights", "garden", "market", "bridge", "winter", "summer", "island", "theatre", "station", "forest", "river", "coffee", "stone", "music"];
        return $"{words[random.Next(words.Length)]} {words[random.Next(words.Length)]} {words[random.Next(words.Length)]}";
    }

    internal static void EnsurePicture(PageEntry page)
    {
        if (File.Exists(page.ImagePath)) return;
        if (TemplateOf(page) is { } t) PageGenerator.WriteFamily(page.ImagePath, PageFamily.Template, 800_000 + t.Group, t.Variant, Headline(page));
        else PageGenerator.Write(page.ImagePath, Seed(page), Headline(page));
    }

    private static Mat Draw(PageEntry page) => TemplateOf(page) is { } t
        ? PageGenerator.DrawFamily(PageFamily.Template, 800_000 + t.Group, t.Variant, Headline(page))
        : PageGenerator.Draw(Seed(page), Headline(page), PageGenerator.DefaultWidth, PageGenerator.DefaultHeight);

    // the single index beside the database, then the shards; each built only when missing or of an older format
    private static void BuildIndexes(PageDatabase database, string databasePath)
    {
        var single = Path.ChangeExtension(databasePath, ".index");
        if (!PageRecognizer.IsCurrentIndexFile(single))
        {
            var watch = Stopwatch.StartNew();
            var recognizer = PageRecognizer.BuildFromPictures(database.Pages, Draw, BuildProgress("single index", database.Pages.Count));
            recognizer.Save(single);
            Report.Figure("shards.single_index_build", watch.Elapsed.TotalSeconds, "s");
            recognizer = null;
            GC.Collect();
        }
        var started = Stopwatch.StartNew();
        var rebuilt = ShardLayout.Build(database, databasePath, Shards,
            pages => PageRecognizer.TrainVocabularyFromPictures(pages, Draw),
            (pages, vocabulary) =>
            {
                GC.Collect();
                return PageRecognizer.BuildFromPictures(pages, Draw, vocabulary, BuildProgress("shard", pages.Count));
            }, line => Console.Error.WriteLine(line));
        if (rebuilt.Count > 0) Report.Figure("shards.shard_index_build", started.Elapsed.TotalSeconds, "s");
        // the measured processes need the memory the builds held
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static IProgress<int> BuildProgress(string what, int total)
    {
        var step = Math.Max(1, total / 10);
        return new Reporter(done =>
        {
            if (done % step == 0) Console.Error.WriteLine($"{what}: {done}/{total} pages");
        });
    }

    private sealed class Reporter(Action<int> report) : IProgress<int>
    {
        public void Report(int value) => report(value);
    }
}
