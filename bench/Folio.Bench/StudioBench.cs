namespace Folio.Bench;

using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Studio;
using Folio.Vision;

/// <summary>
/// <c>./folio bench studio [--pages N]</c>: a publishing folder of N published pages (1,000 by default;
/// generated magazine pages, kept under .folio/bench-studio-N/ with their index so only the first run pays
/// for drawing and indexing them) run by the studio as <c>folio studio</c> runs it. Figures:
/// <c>studio.publish_to_recognised</c>, from Publish of a new page to the folder's running service naming it
/// in a photograph of the page (asked every 50 ms), and <c>studio.trial_200_views</c>, one recognition
/// trial of that page (200 views on the real index; the first trial also loads the index, which is shown
/// apart as <c>studio.trial_first</c>).
/// </summary>
public sealed class StudioBench : IBench
{
    private const int CacheVersion = 1;

    private static readonly System.CommandLine.Option<int> PagesOption = BenchOptions.Whole("--pages", 1000, "published pages in the folder");

    public string Name => "studio";

    public string Summary => "the studio on a folder of 1,000 published pages: Publish to the service naming the page, a 200-view trial";

    public IReadOnlyList<System.CommandLine.Symbol> Options => [PagesOption];

    public int Run(System.CommandLine.ParseResult parse)
    {
        var count = parse.GetValue(PagesOption);
        var cache = Path.Combine(ShardsBench.RepositoryRoot(), ".folio", $"bench-studio-v{CacheVersion}-{count}");
        return Measure(cache, count).GetAwaiter().GetResult();
    }

    private static async Task<int> Measure(string cache, int count)
    {
        Prepare(cache, count);
        // each run publishes into a fresh copy of the prepared folder, so every run starts alike
        var folder = Path.Combine(Path.GetTempPath(), "folio-bench-studio-" + Guid.NewGuid().ToString("N"));
        CopyFolder(cache, folder);
        try
        {
            var load = Stopwatch.StartNew();
            await using var studio = await StudioServer.StartAsync(new StudioOptions { Folder = folder, Registry = Folio.App.Host.AppComponents.CreateRegistry });
            await studio.Recognition.Loading;
            Report.Figure("studio.pages", studio.Recognition.PageCount, "pages");
            Report.Figure("studio.service_start", load.ElapsedMilliseconds, "ms");

            var id = "bench-new";
            await studio.Pages.Put(id, "Bench new page", SamplePages.WidthMetres, SamplePages.HeightMetres, PageGenerator.DrawJpeg(90210, "Fresh from the press"), replace: false);
            var photo = Photograph(studio.Folder.LoadPages().Find(id)!);
            using var http = new HttpClient { BaseAddress = studio.ServiceUrl };

            var clock = Stopwatch.StartNew();
            var published = await studio.Publisher.Publish(id);
            if (!published.Ok) throw new InvalidOperationException($"publish failed: {published.Error}");
            while (await Named(http, photo) != id)
            {
                if (clock.Elapsed > TimeSpan.FromMinutes(20)) throw new TimeoutException("the service did not name the new page within 20 minutes");
                await Task.Delay(50);
            }
            Report.Figure("studio.publish_to_recognised", clock.ElapsedMilliseconds, "ms", "<= 3000 at 1,000 pages");
            Report.Figure("studio.publish_pack", published.PackMilliseconds, "ms");
            Report.Figure("studio.publish_index", published.IndexMilliseconds, "ms");

            var trial = new Folio.Studio.Trial.RecognitionTrial(studio.Folder);
            var first = Stopwatch.StartNew();
            var result = await trial.Run(id);
            Report.Figure("studio.trial_first", first.ElapsedMilliseconds, "ms");
            var again = Stopwatch.StartNew();
            result = await trial.Run(id);
            Report.Figure("studio.trial_200_views", again.ElapsedMilliseconds, "ms", "<= 5000");
            Report.Figure("studio.trial_views", result.Views, "views");
            Report.Figure("studio.trial_recognised", 100.0 * result.Recognised / result.Views, "%");
            Console.WriteLine($"studio.trial_summary: {result.Summary}");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // left to the temporary folder's own cleaning
            }
        }
    }

    // N generated pages, published in the folder (pictures, both page lists and the index), once
    private static void Prepare(string cache, int count)
    {
        var folder = Folio.Studio.Folder.StudioFolder.Open(cache);
        if (File.Exists(folder.IndexFile) && folder.LoadPublished().Pages.Count == count && PageRecognizer.IsCurrentIndexFile(folder.IndexFile)) return;
        Console.Error.WriteLine($"studio bench: drawing and indexing {count} pages into {cache} (once)");
        var pages = Enumerable.Range(0, count).Select(i =>
        {
            var pageId = $"bench-{i:D5}";
            return new PageEntry(pageId, $"Bench page {i}", folder.MetadataOf(pageId), Path.Combine(folder.PagesFolder, pageId + ".jpg"), SamplePages.WidthMetres, SamplePages.HeightMetres);
        }).ToList();
        Parallel.ForEach(pages, page =>
        {
            if (!File.Exists(page.ImagePath)) PageGenerator.Write(page.ImagePath, 1000 + int.Parse(page.Id[6..]), $"Issue {page.Id[6..]}");
        });
        var db = new PageDatabase(pages);
        db.Save(folder.StudioPagesFile);
        db.Save(folder.PublishedPagesFile);
        PageRecognizer.Build(db).Save(folder.IndexFile);
    }

    private static byte[] Photograph(PageEntry page)
    {
        var alone = new PageDatabase([page]);
        using var desk = new DeskSimulator(alone, DeskLayout.Grid(alone, 0, gapMetres: 1.5), CameraIntrinsics.Default);
        using var frame = desk.Render(desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, 0.7), 15, 5), DeskLighting.Default);
        return FrameEncoding.ToJpeg(frame);
    }

    private static async Task<string?> Named(HttpClient http, byte[] jpeg)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await http.PostAsync("api/recognize", content);
        if (!response.IsSuccessStatusCode) return null;
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("match") is { ValueKind: JsonValueKind.Object } match ? match.GetProperty("id").GetString() : null;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            // the copy keeps the times, so the saved index stays newer than the page lists
            File.SetLastWriteTimeUtc(target, File.GetLastWriteTimeUtc(file));
        }
    }
}
