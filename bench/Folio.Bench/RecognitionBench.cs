namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.Vision;
using OpenCvSharp;

/// <summary>
/// <c>./folio bench recognition [SIZES] [--views N] [--empty N]</c>: for page databases of 100, 1,000 and
/// 10,000 pages (the twelve sample pages plus generated magazine pages), the median time of one query of
/// a 640x480 frame on one core, the top-1 accuracy over random views of random pages of the database, and
/// the rate of false matches on frames of the bare desk. The generated pages' index is cached under the
/// temporary folder (folio-bench/), so only the first run pays for building it.
/// Views: the page spans 30 to 100 % of the frame's height, tilted 0 to 50 degrees, turned up to 30 degrees
/// either way about its normal, under varied light (a dim room, the torch), blur and noise.
/// </summary>
public sealed class RecognitionBench : IBench
{
    private const int CacheVersion = 4;

    public string Name => "recognition";

    public int Run(string[] args)
    {
        var sizes = args.Where((a, i) => int.TryParse(a, out _) && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal))).Select(int.Parse).ToArray();
        if (sizes.Length == 0) sizes = [100, 1000, 10000];
        HostileUploadsBench.Run();
        var views = Option(args, "--views", 500);
        var empty = Option(args, "--empty", 600);
        var samples = PageDatabase.Load(ContentPages());
        var cache = Path.Combine(Path.GetTempPath(), "folio-bench");
        Directory.CreateDirectory(cache);

        foreach (var size in sizes)
        {
            var pages = Pages(samples, size, cache);
            var recognizer = Index(pages, size, cache);
            Cv2.SetNumThreads(1);
            var (times, correct, tried) = Views(recognizer, pages, views, size);
            var falseMatches = EmptyDesk(recognizer, samples, empty, size);
            Cv2.SetNumThreads(-1);
            Report.Figure($"recognition.{size}.median_query", Report.Median(times), "ms", size switch { 1000 => "<= 50 ms", 10000 => "<= 150 ms", _ => null });
            Report.Figure($"recognition.{size}.top1_accuracy", 100.0 * correct / tried, "%", ">= 98 %");
            Report.Figure($"recognition.{size}.false_match_rate", 100.0 * falseMatches / empty, "%", "<= 0.5 %");
        }
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }

    private static string ContentPages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }

    // the sample pages, then generated ones; a generated page's picture is drawn to its file only when a view needs it
    private static List<PageEntry> Pages(PageDatabase samples, int size, string cache)
    {
        var pages = samples.Pages.Take(size).ToList();
        for (var i = pages.Count; i < size; i++)
        {
            var id = $"extra-{i:D5}";
            pages.Add(new PageEntry(id, id, $"{SamplePages.DefaultServer}/bundles/{id}.bundle", Path.Combine(cache, "pages", id + ".jpg"), SamplePages.WidthMetres, SamplePages.HeightMetres));
        }
        return pages;
    }

    private static int Seed(PageEntry page) => page.Id.StartsWith("extra-", StringComparison.Ordinal) ? 500_000 + int.Parse(page.Id[6..]) : 0;

    private static string Headline(PageEntry page)
    {
        var random = new Random(Seed(page));
        string[] words = ["harbour", "nights", "garden", "market", "bridge", "winter", "summer", "island", "theatre", "station", "forest", "river", "coffee", "stone", "music"];
        return $"{words[random.Next(words.Length)]} {words[random.Next(words.Length)]} {words[random.Next(words.Length)]}";
    }

    private static void EnsurePicture(PageEntry page)
    {
        if (Seed(page) == 0 || File.Exists(page.ImagePath)) return;
        PageGenerator.Write(page.ImagePath, Seed(page), Headline(page));
    }

    private static PageRecognizer Index(List<PageEntry> pages, int size, string cache)
    {
        var path = Path.Combine(cache, $"pages-{size}-v{CacheVersion}.index");
        if (File.Exists(path)) return PageRecognizer.Load(path);
        var watch = Stopwatch.StartNew();
        var recognizer = PageRecognizer.BuildFromPictures(pages, page => Seed(page) == 0
            ? Cv2.ImRead(page.ImagePath, ImreadModes.Color)
            : PageGenerator.Draw(Seed(page), Headline(page), PageGenerator.DefaultWidth, PageGenerator.DefaultHeight));
        recognizer.Save(path);
        Report.Figure($"recognition.{size}.index_build", watch.Elapsed.TotalSeconds, "s");
        return recognizer;
    }

    private static (List<double> Times, int Correct, int Tried) Views(PageRecognizer recognizer, List<PageEntry> pages, int count, int size)
    {
        var random = new Random(size);
        var chosen = Enumerable.Range(0, count).Select(_ => pages[random.Next(pages.Count)]).ToList();
        var db = new PageDatabase(chosen.DistinctBy(p => p.Id));
        foreach (var page in db.Pages) EnsurePicture(page);
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db, 0, gapMetres: 1.5), CameraIntrinsics.Default);
        var times = new List<double>();
        var correct = 0;
        var misses = new List<string>();
        foreach (var page in chosen)
        {
            var fraction = 0.3 + 0.7 * random.NextDouble();
            var tilt = 50 * random.NextDouble();
            var yaw = -30 + 60 * random.NextDouble();
            var lighting = new DeskLighting(random.Next(5) == 0, 0.5 + 0.5 * random.NextDouble(), 0.3 + 0.9 * random.NextDouble(), 1 + 3 * random.NextDouble(), random.Next());
            var frame = desk.Render(desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, fraction), tilt, yaw), lighting);
            var watch = Stopwatch.StartNew();
            var match = recognizer.Recognize(frame);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (match?.Page.Id == page.Id) correct++;
            else misses.Add($"{page.Id} at {fraction:P0}, tilt {tilt:F0}, yaw {yaw:F0}{(lighting.Torch ? ", torch" : "")}, light {lighting.Ambient:F2}, blur {lighting.Blur:F1}: {match?.Page.Id ?? "nothing"}");
        }
        foreach (var miss in misses.Take(12)) Console.Error.WriteLine($"  missed {miss}");
        return (times, correct, chosen.Count);
    }

    // frames of bare desk: the camera over wood far from every page, at all heights, tilts and lights
    private static int EmptyDesk(PageRecognizer recognizer, PageDatabase samples, int count, int size)
    {
        var random = new Random(size + 17);
        var db = new PageDatabase(samples.Pages.Take(1));
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db), CameraIntrinsics.Default);
        var id = db.Pages[0].Id;
        var falseMatches = 0;
        for (var i = 0; i < count; i++)
        {
            var pose = desk.PoseLookingAt(id, 0.2 + 0.8 * random.NextDouble(), 70 * random.NextDouble(), 360 * random.NextDouble());
            var away = new Vector3((float)(1.5 + 3 * random.NextDouble()), 0, (float)(1.5 + 3 * random.NextDouble()));
            var lighting = new DeskLighting(random.Next(3) == 0, 0.3 + 0.7 * random.NextDouble(), 0.3 + random.NextDouble(), 1 + 4 * random.NextDouble(), random.Next());
            if (recognizer.Recognize(desk.Render(pose with { Position = pose.Position + away }, lighting)) is { } wrong)
            {
                falseMatches++;
                Console.Error.WriteLine($"  false match on bare desk: {wrong.Page.Id} ({wrong.Score:F2})");
            }
        }
        return falseMatches;
    }
}
