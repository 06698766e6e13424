namespace Folio.Bench;

using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Folio.Vision;
using Folio.Vision.Features;
using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>
/// <c>./folio bench recognition [SIZES] [--tune | --seed N] [--explain] [--views N] [--hard N] [--aimed N] [--empty N] [--compound N]</c>:
/// for a database of one page (size 1) and of 100, 1,000 and 10,000 pages (see <see cref="BenchPageSet"/>:
/// the sample pages and generated pages of every family), on one core:
/// <list type="bullet">
/// <item>views as before (<c>top1_accuracy</c>): the page spans 30 to 100 % of the frame's height, tilted 0
/// to 50 degrees, turned up to 30 degrees, under varied light, blur and noise;</item>
/// <item>hard views (<c>hard_*</c>), as many of each family and view kind: plain, steep (40 to 60 degrees of
/// tilt), small (the page 20 to 40 % of the frame's height), defocused (Gaussian blur of 2 to 3.5 px
/// standard deviation, a blur about 7 px across), dim (a quarter of the room's light, more noise), glare,
/// a thumb over the page, and the page partly out of the frame; the top-1 accuracy, and the rate of
/// views that name another page (the reader would see the wrong content);</item>
/// <item>aimed views (<c>aimed_page_rate</c>): two or three pages side by side, a few centimetres apart,
/// the camera aimed at one of them spanning 30 to 50 % of the frame: the share that name that page;</item>
/// <item>frames of bare desk (<c>false_match_rate</c>), and the median query time over all these views;</item>
/// <item>compound views (<c>compound_*</c>, <c>corner_error_*</c>; RecognitionBench.Compound.cs): every
/// condition a phone meets drawn on its own, so views combine several, over every family, the two later
/// ones (running text, real photographs) included, with their own query times.</item>
/// </list>
/// The plain, hard and aimed views keep to the families they were first drawn from
/// (<see cref="BenchPageSet.FirstFamilies"/>), so their figures stay comparable with earlier runs.
/// Size 1 (<c>recognition.1.*</c>): a database of one page, for one page of each family in turn, queried
/// with views of that page.
/// The recogniser's constants were tuned on the tuning set (<c>--tune</c>: other generated pages and other
/// views, from seed 1); the figures are read on the evaluation set (seed 2) unless <c>--tune</c> is given.
/// <c>--seed N</c> draws a further tuning set from seed N (any seed but the evaluation set's), to see
/// whether a change holds beyond the pages it was tuned on. The photographs are split the same way
/// (<see cref="PhotoLibrary"/>): the evaluation set's photographs appear only in the evaluation set's
/// pages and desks; the output names the set and its photographs, or says that there are none (the other
/// families run without them).
/// Generated pages and the indexes are cached under the temporary folder (folio-bench/), so only the first
/// run pays for drawing and indexing them; an index's file name holds the page set's size, seed, families
/// and photographs (<see cref="BenchPageSet.Key"/>), so a cached index always matches the pages drawn.
/// </summary>
public sealed partial class RecognitionBench : IBench
{
    private const int CacheVersion = 7;

    private enum ViewKind { Plain, Steep, Small, Defocus, Dim, Glare, Thumb, OutOfFrame }

    private sealed record View(PageEntry Page, string What, CameraFrame Frame, Vector2[]? Truth);

    public string Name => "recognition";

    public string Summary => "recognition accuracy and query time on generated pages and views, 1 to 10,000 pages";

    // --explain: each missed view's way through the recogniser's stages (RecognitionTrace)
    private static bool Explain { get; set; }

    public int Run(System.CommandLine.ParseResult parse)
    {
        var sizes = parse.GetValue(Sizes) ?? [];
        if (sizes.Length == 0) sizes = [1, 100, 1000, 10000];
        HostileUploadsBench.Run();
        var tune = parse.GetValue(Tune);
        Explain = parse.GetValue(ExplainMisses);
        var seed = parse.GetValue(Seed);
        if (seed == BenchPageSet.EvaluationSeed) throw new ArgumentException($"seed {seed} is the evaluation set's: run without --seed");
        tune |= seed != 0;
        var setSeed = seed != 0 ? seed : tune ? BenchPageSet.TuningSeed : BenchPageSet.EvaluationSeed;
        var plainViews = parse.GetValue(ViewsOption);
        var hardViews = parse.GetValue(HardOption);
        var aimedViews = parse.GetValue(AimedOption);
        var empty = parse.GetValue(EmptyOption);
        var compoundViews = parse.GetValue(CompoundOption);
        var samples = PageDatabase.Load(ContentPages());
        var photos = PhotoLibrary.Installed();
        var cache = Path.Combine(Path.GetTempPath(), "folio-bench");
        Directory.CreateDirectory(cache);
        Console.WriteLine(tune
            ? $"recognition: TUNING set (generated pages and views from seed {setSeed}); the figures that count come from the evaluation set (run without --tune)"
            : $"recognition: evaluation set (generated pages and views from seed {BenchPageSet.EvaluationSeed}); the recogniser was tuned on other sets (seed {BenchPageSet.TuningSeed}, --tune, and further seeds, --seed N), never on this one");
        ReportPhotographs(photos, BenchPageSet.PhotoSetOf(setSeed));

        foreach (var size in sizes)
        {
            if (size == 1)
            {
                OnePageFigures(samples, setSeed, Path.Combine(cache, $"pages-v{CacheVersion}"), photos, plainViews, compoundViews);
                continue;
            }
            // page pictures live with the cache version of the index they were drawn for
            var set = new BenchPageSet(samples, size, setSeed, Path.Combine(cache, $"pages-v{CacheVersion}"), photos);
            var recognizer = Index(set, size, cache);
            var random = new Random(StableSeed.Combine(setSeed, size));
            var times = new List<double>();
            var rightScores = new List<double>();
            var wrongScores = new List<double>();

            var plain = PlainViews(set, plainViews, random);
            var (correct, _, _) = Score(recognizer, plain, times, rightScores, wrongScores, "plain view");
            Report.Figure($"recognition.{size}.top1_accuracy", 100.0 * correct / Math.Max(1, plain.Count), "%", ">= 98 %");

            var hard = HardViews(set, hardViews, random);
            var (hardCorrect, hardWrong, hardRight) = Score(recognizer, hard.Select(h => h.View).ToList(), times, rightScores, wrongScores, "hard view");
            hard = hard.Select((h, i) => h with { Correct = hardRight[i] }).ToList();
            Report.Figure($"recognition.{size}.hard_top1_accuracy", 100.0 * hardCorrect / Math.Max(1, hard.Count), "%", ">= 95 %");
            StageTimes.Print($"recognition.{size}.hard", "hard view");
            Report.Figure($"recognition.{size}.hard_wrong_page_rate", 100.0 * hardWrong / Math.Max(1, hard.Count), "%", "<= 0.5 %");
            foreach (var family in BenchPageSet.FirstFamilies)
                Report.Figure($"recognition.{size}.family.{Snake(family.ToString())}.top1_accuracy", Accuracy(hard.Where(h => h.Family == family).Select(h => h.Correct)), "%");
            foreach (var kind in Enum.GetValues<ViewKind>())
                Report.Figure($"recognition.{size}.view.{Snake(kind.ToString())}.top1_accuracy", Accuracy(hard.Where(h => h.Kind == kind).Select(h => h.Correct)), "%");

            var aimed = AimedViews(set, aimedViews, random);
            var (aimedCorrect, _, _) = Score(recognizer, aimed, times, rightScores, wrongScores, "aimed view");
            Report.Figure($"recognition.{size}.aimed_page_rate", 100.0 * aimedCorrect / Math.Max(1, aimed.Count), "%", ">= 99.5 %");

            var falseMatches = EmptyDesk(recognizer, samples, empty, size);
            Report.Figure($"recognition.{size}.median_query", Report.Median(times), "ms", size == 10000 ? "<= 60 ms" : null);
            Report.Figure($"recognition.{size}.false_match_rate", 100.0 * falseMatches / Math.Max(1, empty), "%", "<= 0.5 %");
            Report.Figure($"recognition.{size}.right_score_median", Report.Median(rightScores), "");
            Report.Figure($"recognition.{size}.wrong_score_max", wrongScores.Count == 0 ? 0 : wrongScores.Max(), "", "below the right median");

            var compoundWatch = Stopwatch.StartNew();
            CompoundFigures(recognizer, set, size, compoundViews);
            Report.Figure($"recognition.{size}.compound_bench_time", compoundWatch.Elapsed.TotalSeconds, "s");
        }
        return 0;
    }

    // which photographs the figures come from, or that there are none
    private static void ReportPhotographs(PhotoLibrary photos, PhotoSet set)
    {
        if (photos.Photographs.Count == 0)
        {
            Console.WriteLine($"recognition: NO PHOTOGRAPHS under {PhotoLibrary.MateNatureFolder} or {PhotoLibrary.WallpaperFolder} (Debian's {PhotoLibrary.Packages}, which scripts/setup installs): the real-photo pages and the desks of photographs are left out; the other families run");
            return;
        }
        var pages = photos.ForPages(set);
        var desks = photos.ForDesks(set);
        var other = photos.Photographs.Count(p => p.Set != set);
        Console.WriteLine($"recognition: photographs of the {set.ToString().ToUpperInvariant()} set: {pages.Count} on pages ({string.Join(", ", pages.Select(p => p.Name))}), {desks.Count} on desks ({string.Join(", ", desks.Select(p => p.Name))}); the {other} of the other set never appear");
    }

    /// <summary><c>recognition.1.*</c>: a database of one page, for one page of each family in turn,
    /// queried with views of that page (plain views and compound views): the first thing a publisher tries.</summary>
    private static void OnePageFigures(PageDatabase samples, int setSeed, string pictures, PhotoLibrary photos, int plainViews, int compoundViews)
    {
        var set = new BenchPageSet(samples, 100, setSeed, pictures, photos);
        var pages = new[] { set.Pages[0] }.Concat(Enum.GetValues<PageFamily>().Select(f => set.Pages.Skip(samples.Pages.Count).FirstOrDefault(p => set.FamilyOf[p.Id] == f)).OfType<PageEntry>()).ToList();
        var plainEach = Math.Max(1, plainViews / 10);
        var compoundEach = Math.Max(1, compoundViews / 20);
        int plainRight = 0, plainCount = 0, compoundRight = 0, compoundCount = 0;
        foreach (var page in pages)
        {
            var recognizer = PageRecognizer.BuildFromPictures([page], set.Draw);
            var random = new Random(StableSeed.Combine(setSeed, 1, plainCount));
            var plain = PlainViews(set, plainEach, random, [page]);
            plainRight += Score(recognizer, plain, [], [], [], $"one-page view").Correct;
            plainCount += plain.Count;
            var compound = CompoundViews(recognizer, set, 1, compoundEach, [page]);
            compoundRight += compound.Count(o => o.Right);
            compoundCount += compound.Count;
        }
        Report.Figure("recognition.1.top1_accuracy", 100.0 * plainRight / Math.Max(1, plainCount), "%", "100 %");
        Report.Figure("recognition.1.compound_top1_accuracy", 100.0 * compoundRight / Math.Max(1, compoundCount), "%");
        Console.WriteLine($"recognition.1: {pages.Count} one-page databases (the first sample page and a page of each family), {plainEach} plain and {compoundEach} compound views each");
    }

    private static double Accuracy(IEnumerable<bool> outcomes)
    {
        var list = outcomes.ToList();
        return list.Count == 0 ? double.NaN : 100.0 * list.Count(c => c) / list.Count;
    }

    private static string Snake(string name) => string.Concat(name.Select((c, i) => char.IsUpper(c) && i > 0 ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    private static readonly Argument<int[]> Sizes = BenchOptions.WholeList("SIZES", "page database sizes (default 1 100 1000 10000)");
    private static readonly Option<bool> Tune = BenchOptions.Flag("--tune", "read the figures on the tuning set, not the evaluation set");
    private static readonly Option<bool> ExplainMisses = BenchOptions.Flag("--explain", "print each missed view's way through the recogniser's stages");
    private static readonly Option<int> Seed = BenchOptions.Whole("--seed", 0, "draw a further tuning set from this seed (0: none)");
    private static readonly Option<int> ViewsOption = BenchOptions.Whole("--views", 300, "plain views", least: 0);
    private static readonly Option<int> HardOption = BenchOptions.Whole("--hard", 480, "hard views", least: 0);
    private static readonly Option<int> AimedOption = BenchOptions.Whole("--aimed", 200, "aimed views", least: 0);
    private static readonly Option<int> EmptyOption = BenchOptions.Whole("--empty", 300, "frames of bare desk", least: 0);
    private static readonly Option<int> CompoundOption = BenchOptions.Whole("--compound", 420, "compound views", least: 0);

    public IReadOnlyList<Symbol> Options => [Sizes, Tune, ExplainMisses, Seed, ViewsOption, HardOption, AimedOption, EmptyOption, CompoundOption];

    private static string ContentPages()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "pages", "pages.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/pages/pages.json not found above " + AppContext.BaseDirectory);
    }

    private static PageRecognizer Index(BenchPageSet set, int size, string cache)
    {
        // (named by the index format too: an index of another format is another file, not one built over)
        var path = Path.Combine(cache, $"pages-{size}-s{set.SetSeed}-{set.Key}-v{CacheVersion}-f{Folio.Vision.Index.PageIndex.FileVersion}.index");
        if (File.Exists(path))
        {
            try
            {
                return PageRecognizer.Load(path);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"recognition: cached index {path} is stale ({e.Message}); building it again");
            }
        }
        var watch = Stopwatch.StartNew();
        var recognizer = PageRecognizer.BuildFromPictures(set.Pages, set.Draw);
        recognizer.Save(path);
        Report.Figure($"recognition.{size}.index_build", watch.Elapsed.TotalSeconds, "s");
        return recognizer;
    }

    /// <summary>Times each query on one core; counts answers naming the view's page, and answers naming
    /// another page; prints the first wrong answers.</summary>
    private static (int Correct, int Wrong, bool[] Right) Score(PageRecognizer recognizer, List<View> views, List<double> times, List<double> rightScores, List<double> wrongScores, string label) =>
        Score(recognizer, views, times, rightScores, wrongScores, label, new RecognitionMatch?[views.Count]);

    /// <summary>As above; <paramref name="answers"/> receives each view's answer.</summary>
    private static (int Correct, int Wrong, bool[] Right) Score(PageRecognizer recognizer, List<View> views, List<double> times, List<double> rightScores, List<double> wrongScores, string label, RecognitionMatch?[] answers)
    {
        Cv2.SetNumThreads(1);
        int correct = 0, wrong = 0, shown = 0, explained = 0;
        var right = new bool[views.Count];
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            // the robust fits draw from the thread's random generator: seeded per view, a run repeats
            Cv2.SetTheRNG((ulong)i + 1);
            var watch = Stopwatch.StartNew();
            var report = new SearchReport();
            var match = recognizer.Search(view.Frame, RecognitionLooks.All, report)?.Match;
            times.Add(watch.Elapsed.TotalMilliseconds);
            StageTimes.Add(label, report, match is not null && match.Page.Id == view.Page.Id);
            answers[i] = match;
            if (Environment.GetEnvironmentVariable("FOLIO_BENCH_DUMP") is { Length: > 0 } dump && (match is null || match.Page.Id != view.Page.Id))
                DumpFrame(dump, $"{label.Replace(' ', '-')}-{i:D4}-{view.Page.Id}", view.Frame);
            if (match is null)
            {
                if (Explain && explained++ < 400) Console.Error.WriteLine($"  {label} {view.Page.Id} ({view.What}) missed: {RecognitionTrace.Explain(recognizer, view.Frame, view.Page.Id, view.Truth)}; stages: {report}");
                continue;
            }
            if (Explain)
            {
                // how far each answer's outline is from what a camera gives (see MetricPlane.Skew)
                var h = PageOutline.Homography(match.Corners.Select(c => new Point2f(c.X, c.Y)).ToArray(), 0, PageGenerator.DefaultWidth, PageGenerator.DefaultHeight);
                (match.Page.Id == view.Page.Id ? RightSkews : WrongSkews).Add(MetricPlane.Skew(h, new Size(view.Frame.Width, view.Frame.Height)));
            }
            if (match.Page.Id == view.Page.Id)
            {
                correct++;
                right[i] = true;
                rightScores.Add(match.Score);
                continue;
            }
            wrong++;
            wrongScores.Add(match.Score);
            if (shown++ < 8) Console.Error.WriteLine($"  {label} {view.Page.Id} ({view.What}) taken for {match.Page.Id} (score {match.Score:F2}, named by {report.NamedBy}){(Explain ? ": " + RecognitionTrace.Explain(recognizer, view.Frame, view.Page.Id, view.Truth) + "; the page taken: " + RecognitionTrace.Explain(recognizer, view.Frame, match.Page.Id) : "")}");
        }
        Cv2.SetNumThreads(-1);
        var misses = views.Count - correct - wrong;
        if (misses > 0) Console.Error.WriteLine($"  {label}s: {misses} of {views.Count} answered none");
        if (Explain && RightSkews.Count > 0)
        {
            RightSkews.Sort();
            double At(double q) => RightSkews[Math.Min(RightSkews.Count - 1, (int)(q * RightSkews.Count))];
            Console.Error.WriteLine($"  {label}s, skew of the answers' outlines: right p50 {At(0.5):F3} p90 {At(0.9):F3} p99 {At(0.99):F3} max {RightSkews[^1]:F3} over 0.1: {RightSkews.Count(x => x > 0.1)} over 0.15: {RightSkews.Count(x => x > 0.15)}; wrong {string.Join(" ", WrongSkews.Select(x => x.ToString("F3")))}");
            RightSkews.Clear();
            WrongSkews.Clear();
        }
        return (correct, wrong, right);
    }

    private static readonly List<double> RightSkews = [], WrongSkews = [];

    // FOLIO_BENCH_DUMP=folder: the pictures of missed and wrong views, to look at
    private static void DumpFrame(string folder, string name, CameraFrame frame)
    {
        Directory.CreateDirectory(folder);
        using var mat = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Bgr);
        Cv2.ImWrite(Path.Combine(folder, name + ".png"), mat);
    }

    // as the figures were always measured: one page at a time, 30 to 100 % of the frame, tilts to 50 degrees
    private static List<View> PlainViews(BenchPageSet set, int count, Random random, List<PageEntry>? pool = null)
    {
        var first = pool ?? FirstPages(set);
        var chosen = Enumerable.Range(0, count).Select(_ => first[random.Next(first.Count)]).ToList();
        var plans = chosen.Select(page => (page, fraction: 0.3 + 0.7 * random.NextDouble(), tilt: 50 * random.NextDouble(), yaw: -30 + 60 * random.NextDouble(),
            lighting: new DeskLighting(random.Next(5) == 0, 0.5 + 0.5 * random.NextDouble(), 0.3 + 0.9 * random.NextDouble(), 1 + 3 * random.NextDouble(), random.Next()))).ToList();
        using var desk = SpreadDesk(set, chosen);
        return Render(plans.Count, i =>
        {
            var (page, fraction, tilt, yaw, lighting) = plans[i];
            var pose = desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, fraction), tilt, yaw);
            return new View(page, $"{fraction:P0}, tilt {tilt:F0}", desk.Render(pose, lighting), null);
        });
    }

    private static List<(View View, PageFamily Family, ViewKind Kind, bool Correct)> HardViews(BenchPageSet set, int count, Random random)
    {
        var families = BenchPageSet.FirstFamilies;
        var kinds = Enum.GetValues<ViewKind>();
        var byFamily = families.ToDictionary(f => f, f => set.Pages.Where(p => set.FamilyOf[p.Id] == f).ToList());
        var plans = new List<(PageEntry Page, PageFamily Family, ViewKind Kind, double Fraction, double Tilt, double Yaw, Vector2 Shift, DeskLighting Lighting)>();
        for (var i = 0; i < count; i++)
        {
            var family = families[i % families.Length];
            var kind = kinds[i / families.Length % kinds.Length];
            var pool = byFamily[family];
            if (pool.Count == 0) continue;
            var page = pool[random.Next(pool.Count)];
            var fraction = 0.4 + 0.5 * random.NextDouble();
            var tilt = 35 * random.NextDouble();
            var yaw = -30 + 60 * random.NextDouble();
            var torch = random.Next(5) == 0;
            var ambient = 0.6 + 0.4 * random.NextDouble();
            var blur = 0.4 + 0.8 * random.NextDouble();
            var noise = 1 + 2 * random.NextDouble();
            var glare = 0.0;
            var thumb = false;
            var shift = Vector2.Zero;
            switch (kind)
            {
                case ViewKind.Steep: tilt = 40 + 20 * random.NextDouble(); break;
                case ViewKind.Small: fraction = 0.2 + 0.2 * random.NextDouble(); break;
                case ViewKind.Defocus: blur = 2 + 1.5 * random.NextDouble(); break;
                case ViewKind.Dim: ambient = 0.2 + 0.2 * random.NextDouble(); noise = 3 + 2 * random.NextDouble(); torch = random.Next(3) == 0; break;
                case ViewKind.Glare: glare = 0.6 + 0.4 * random.NextDouble(); break;
                case ViewKind.Thumb: thumb = true; break;
                case ViewKind.OutOfFrame:
                    // the camera slides along the page so that a quarter to two fifths of it leaves the frame
                    var along = random.Next(2) == 0;
                    var amount = (float)((0.25 + 0.15 * random.NextDouble()) * (random.Next(2) == 0 ? -1 : 1));
                    shift = along ? new Vector2(amount * (float)SamplePages.WidthMetres * 2, 0) : new Vector2(0, amount * (float)SamplePages.HeightMetres * 1.4f);
                    fraction = 0.55 + 0.35 * random.NextDouble();
                    tilt = 25 * random.NextDouble();
                    break;
            }
            plans.Add((page, family, kind, fraction, tilt, yaw, shift, new DeskLighting(torch, ambient, blur, noise, random.Next(), glare, thumb)));
        }
        using var desk = SpreadDesk(set, plans.Select(s => s.Page));
        var views = Render(plans.Count, i =>
        {
            var s = plans[i];
            var pose = desk.PoseLookingAt(s.Page.Id, desk.DistanceForFraction(s.Page.Id, s.Fraction), s.Tilt, s.Yaw);
            pose = pose with { Position = pose.Position + new Vector3(s.Shift.X, 0, s.Shift.Y) };
            return new View(s.Page, $"{s.Kind}, {s.Fraction:P0}, tilt {s.Tilt:F0}, blur {s.Lighting.Blur:F1}", desk.Render(pose, s.Lighting), desk.ProjectPageCorners(s.Page.Id, pose));
        });
        return views.Select((v, i) => (v, plans[i].Family, plans[i].Kind, false)).ToList();
    }

    // two or three pages side by side a few centimetres apart, the camera aimed at one
    private static List<View> AimedViews(BenchPageSet set, int count, Random random)
    {
        var plans = new List<(PageEntry[] Pages, int Aimed, double Gap, double Fraction, double Tilt, double Yaw, DeskLighting Lighting)>();
        var first = FirstPages(set);
        for (var i = 0; i < count; i++)
        {
            var n = 2 + random.Next(2);
            var pages = Enumerable.Range(0, n).Select(_ => first[random.Next(first.Count)]).DistinctBy(p => p.Id).ToArray();
            if (pages.Length < 2) continue;
            var aimed = pages.Length == 3 ? 1 : random.Next(2);
            plans.Add((pages, aimed, 0.005 + 0.035 * random.NextDouble(), 0.3 + 0.2 * random.NextDouble(), 25 * random.NextDouble(), -10 + 20 * random.NextDouble(),
                new DeskLighting(random.Next(5) == 0, 0.6 + 0.4 * random.NextDouble(), 0.4 + 0.8 * random.NextDouble(), 1 + 2 * random.NextDouble(), random.Next())));
        }
        foreach (var page in plans.SelectMany(s => s.Pages).DistinctBy(p => p.Id)) set.EnsurePicture(page);
        return Render(plans.Count, i =>
        {
            var s = plans[i];
            var db = new PageDatabase(s.Pages);
            var layout = new DeskLayout();
            for (var p = 0; p < s.Pages.Length; p++)
                layout.Place(s.Pages[p].Id, new PagePlacement(new Vector3((float)((p - s.Aimed) * (SamplePages.WidthMetres + s.Gap)), 0, 0), 0));
            using var desk = new DeskSimulator(db, layout, CameraIntrinsics.Default);
            var page = s.Pages[s.Aimed];
            var pose = desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, s.Fraction), s.Tilt, s.Yaw);
            return new View(page, $"{s.Pages.Length} pages, {s.Fraction:P0}, tilt {s.Tilt:F0}", desk.Render(pose, s.Lighting), desk.ProjectPageCorners(page.Id, pose));
        });
    }

    // the pages of the families the views as first measured were drawn from
    private static List<PageEntry> FirstPages(BenchPageSet set) => set.Pages.Where(p => BenchPageSet.FirstFamilies.Contains(set.FamilyOf[p.Id])).ToList();

    // the pages far apart on one desk, so each view shows one page
    private static DeskSimulator SpreadDesk(BenchPageSet set, IEnumerable<PageEntry> pages, string? surfacePhoto = null)
    {
        var db = new PageDatabase(pages.DistinctBy(p => p.Id));
        foreach (var page in db.Pages) set.EnsurePicture(page);
        var layout = DeskLayout.Grid(db, 0, gapMetres: 1.5);
        return surfacePhoto is null
            ? new DeskSimulator(db, layout, CameraIntrinsics.Default)
            : new DeskSimulator(db, layout, CameraIntrinsics.Default, surfacePhoto, DeskPhotoWidthMetres);
    }

    // views are drawn on every core; only the queries are timed, one at a time
    private static List<View> Render(int count, Func<int, View> render)
    {
        var views = new View[count];
        Parallel.For(0, count, i => views[i] = render(i));
        return [.. views];
    }

    // frames of bare desk: the camera over wood far from every page, at all heights, tilts and lights
    private static int EmptyDesk(PageRecognizer recognizer, PageDatabase samples, int count, int size)
    {
        var random = new Random(size + 17);
        var db = new PageDatabase(samples.Pages.Take(1));
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db), CameraIntrinsics.Default);
        var id = db.Pages[0].Id;
        var falseMatches = 0;
        Cv2.SetNumThreads(1);
        for (var i = 0; i < count; i++)
        {
            var pose = desk.PoseLookingAt(id, 0.2 + 0.8 * random.NextDouble(), 70 * random.NextDouble(), 360 * random.NextDouble());
            var away = new Vector3((float)(1.5 + 3 * random.NextDouble()), 0, (float)(1.5 + 3 * random.NextDouble()));
            var lighting = new DeskLighting(random.Next(3) == 0, 0.3 + 0.7 * random.NextDouble(), 0.3 + random.NextDouble(), 1 + 4 * random.NextDouble(), random.Next());
            Cv2.SetTheRNG((ulong)i + 1);
            if (recognizer.Recognize(desk.Render(pose with { Position = pose.Position + away }, lighting)) is { } wrong)
            {
                falseMatches++;
                Console.Error.WriteLine($"  false match on bare desk: {wrong.Page.Id} ({wrong.Score:F2})");
            }
        }
        Cv2.SetNumThreads(-1);
        return falseMatches;
    }
}
