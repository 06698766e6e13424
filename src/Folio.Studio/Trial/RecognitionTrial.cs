namespace Folio.Studio.Trial;

using System.Diagnostics;
using Folio.Server.Recognition;
using Folio.Studio.Folder;
using Folio.Vision;

/// <summary>
/// The trial before print: the page photographed on the simulated desk (the desk the recognition bench
/// and <c>folio pages report</c> draw) from a grid of distances and tilts, each under several kinds of
/// light and blur, every view put to the real recogniser on the folder's real index; besides, the page
/// report's verdict and reasons, the positions of the page's features in the index, and the pages it may
/// be taken for. A page that is not published yet (or whose picture changed since) is tried against the
/// published pages with it added, in an index built for the trial and kept until the pages change. One
/// trial at a time; views run in parallel.
/// </summary>
public sealed class RecognitionTrial(StudioFolder folder)
{
    /// <summary>Distances from the page's centre, in centimetres.</summary>
    public static readonly int[] DistancesCm = [15, 20, 30, 40, 50, 60, 80, 100];

    /// <summary>Tilts from straight down, in degrees.</summary>
    public static readonly int[] TiltsDegrees = [0, 15, 30, 45, 60];

    /// <summary>The light and blur each position is seen under: a bright room, a dim one, a dark one with
    /// the sensor's noise, a soft lens and a hand's smear.</summary>
    public static readonly DeskLighting[] Lights =
    [
        new(Ambient: 1.0, Blur: 0.6),
        new(Ambient: 0.55, Blur: 0.8),
        new(Ambient: 0.3, Blur: 0.8, Noise: 5),
        new(Ambient: 0.9, Blur: 2.2),
        new(Ambient: 0.8, Blur: 0.8) { MotionBlur = 6, MotionAngle = 30 },
    ];

    private const int HeatColumns = 24;

    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private readonly object _cacheGate = new();
    private (string Key, PageRecognizer Recognizer)? _cached;

    /// <summary>Views of one trial: every distance, tilt and light.</summary>
    public static int ViewCount => DistancesCm.Length * TiltsDegrees.Length * Lights.Length;

    public async Task<TrialResult> Run(string pageId, CancellationToken cancel = default)
    {
        StudioFolder.CheckedId(pageId);
        var page = folder.LoadPages().Find(pageId) ?? throw new KeyNotFoundException($"page '{pageId}' is not in the studio");
        await _oneAtATime.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return await Task.Run(() => Try(page, cancel), cancel).ConfigureAwait(false);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private TrialResult Try(PageEntry page, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var (recognizer, published) = RecognizerFor(page);
        var alone = new PageDatabase([page]);
        // the report photographs its few views one after another; it runs beside the trial's views
        var reporting = Task.Run(() => PageReport.Analyse(alone, recognizer).Entries[0], cancel);
        using var desk = new DeskSimulator(alone, DeskLayout.Grid(alone, 0, gapMetres: 1.5), CameraIntrinsics.Default);

        var views = (from d in DistancesCm from t in TiltsDegrees from l in Enumerable.Range(0, Lights.Length) select (d, t, l)).ToArray();
        var found = new bool[views.Length];
        var takenFor = new string?[views.Length];
        Parallel.For(0, views.Length, new ParallelOptions { CancellationToken = cancel }, v =>
        {
            var (distance, tilt, light) = views[v];
            // a turn of the phone about the page that differs from view to view, the same in every trial
            var yaw = (v * 37 % 41) - 20;
            var pose = desk.PoseLookingAt(page.Id, distance / 100.0, tilt, yaw);
            using var frame = desk.Render(pose, Lights[light] with { NoiseSeed = v + 1 });
            var match = recognizer.Recognize(frame);
            found[v] = match?.Page.Id == page.Id;
            if (match is not null && !found[v]) takenFor[v] = match.Page.Id;
        });

        var report = reporting.GetAwaiter().GetResult();
        var cells = views.Select((view, v) => (view.d, view.t, Found: found[v]))
            .GroupBy(x => (x.d, x.t))
            .Select(g => new TrialCell(g.Key.d, g.Key.t, g.Count(), g.Count(x => x.Found))).ToList();
        var names = recognizer.Pages.ToDictionary(p => p.Id, p => p.Name, StringComparer.Ordinal);
        var rivals = takenFor.Where(t => t is not null).GroupBy(t => t!).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        if (report.ClosestRival is { } closest && !rivals.ContainsKey(closest)) rivals[closest] = 0;
        var lookAlikes = rivals
            .Select(r => new LookAlike(r.Key, names.GetValueOrDefault(r.Key, r.Key), r.Value, r.Key == report.ClosestRival ? report.RivalInliers : 0))
            .OrderByDescending(l => l.TakenInViews).ThenByDescending(l => l.Inliers).Take(6).ToList();
        return new TrialResult(page.Id, published, report.Flagged, report.Reasons, report.Features, report.MedianInliers,
            report.ClosestRival, report.RivalInliers, Heat(recognizer, page.Id), lookAlikes, cells,
            views.Length, found.Count(f => f), Summary(cells), clock.ElapsedMilliseconds);
    }

    /// <summary>"found from 20 to 60 cm up to 45°": for each tilt, the longest run of distances where
    /// at least four views in five named the page at that tilt and every lesser one; of these the one
    /// covering the most distance-and-tilt steps (the longer run on a tie).</summary>
    public static string Summary(IReadOnlyList<TrialCell> cells)
    {
        bool Good(int distance, int tilt) => cells.Where(c => c.DistanceCm == distance && c.TiltDegrees <= tilt).All(c => c.Found * 5 >= c.Tried * 4);
        (int From, int To, int Tilt, int Score)? best = null;
        for (var t = 0; t < TiltsDegrees.Length; t++)
        {
            int? start = null;
            for (var i = 0; i < DistancesCm.Length; i++)
            {
                if (!Good(DistancesCm[i], TiltsDegrees[t])) { start = null; continue; }
                start ??= i;
                var score = (i - start.Value + 1) * (t + 1);
                if (best is null || score > best.Value.Score || (score == best.Value.Score && i - start.Value > best.Value.To - best.Value.From))
                    best = (start.Value, i, t, score);
            }
        }
        if (best is not { } b) return "not reliably found at any distance tried";
        var span = b.From == b.To ? $"at {DistancesCm[b.From]} cm" : $"from {DistancesCm[b.From]} to {DistancesCm[b.To]} cm";
        return b.Tilt == 0 ? $"found {span}, held straight over the page" : $"found {span} up to {TiltsDegrees[b.Tilt]}°";
    }

    private static HeatMap Heat(PageRecognizer recognizer, string pageId)
    {
        if (PageFeatureMap.Of(recognizer, pageId) is not { } map) return new HeatMap(0, 0, []);
        var rows = Math.Max(1, (int)Math.Round(HeatColumns * (double)map.Height / map.Width));
        var counts = new int[HeatColumns * rows];
        foreach (var p in map.Points)
        {
            var x = Math.Clamp((int)(p.X / map.Width * HeatColumns), 0, HeatColumns - 1);
            var y = Math.Clamp((int)(p.Y / map.Height * rows), 0, rows - 1);
            counts[y * HeatColumns + x]++;
        }
        return new HeatMap(HeatColumns, rows, counts);
    }

    // the folder's own index when it holds the page as the studio has it; else one built for the trial
    private (PageRecognizer Recognizer, bool Published) RecognizerFor(PageEntry page)
    {
        var published = folder.LoadPublished();
        var current = published.Find(page.Id) is { } entry && SamePage(entry, page) && File.Exists(folder.IndexFile) &&
                      File.GetLastWriteTimeUtc(page.ImagePath) <= File.GetLastWriteTimeUtc(folder.IndexFile);
        var key = current
            ? $"index {File.GetLastWriteTimeUtc(folder.IndexFile).Ticks}"
            : $"trial {page.Id} {File.GetLastWriteTimeUtc(page.ImagePath).Ticks} {page.WidthMetres} {page.HeightMetres} {(File.Exists(folder.PublishedPagesFile) ? File.GetLastWriteTimeUtc(folder.PublishedPagesFile).Ticks : 0)}";
        lock (_cacheGate)
        {
            if (_cached is { } c && c.Key == key) return (c.Recognizer, current);
        }
        PageRecognizer recognizer;
        if (current) recognizer = RecognitionService.LoadOrBuild(folder.PublishedPagesFile, folder.IndexFile);
        else
        {
            var pages = published.Pages.Where(p => p.Id != page.Id).Append(page).ToList();
            recognizer = PageRecognizer.Build(new PageDatabase(pages));
        }
        lock (_cacheGate) _cached = (key, recognizer);
        return (recognizer, current);
    }

    private static bool SamePage(PageEntry a, PageEntry b) =>
        a.ImagePath == b.ImagePath && a.WidthMetres == b.WidthMetres && a.HeightMetres == b.HeightMetres;
}
