namespace Folio.Bench;

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Folio.Server.Shards;
using Folio.Vision;

/// <summary>
/// The split index under load and faults, after the comparison of <see cref="ShardsRun"/>, with the same
/// processes and a second front end of the default deadline (<see cref="ShardFront.DefaultDeadline"/>):
/// <list type="bullet">
/// <item><c>shards.same_answer_rate</c>: hard views (among neighbours, far, steep) of near-identical pages
/// and of others, each asked of the single process and of the front end (its deadline generous, so the
/// answers are whole): the share in which both name the same page, or both none.</item>
/// <item><c>shards.throughput_ratio_16</c>: single queries a second over split at 16 clients, in turns.</item>
/// <item><c>shards.front_peak_rss_hostile</c>: the default front end's peak resident memory while 64
/// clients upload 8 MB bodies for 20 s, half stating their length and half not.</item>
/// <item><c>shards.overload_wrong_none</c>: answers "no page" at 32 clients against the default front
/// end, for views that all show a page; beside it the answers that said "try again" (503).</item>
/// <item><c>shards.outage_answer_ms</c>: the slowest answer of the default front end while NATS is down
/// (the server killed, not restarted: this comes last).</item>
/// </list>
/// </summary>
internal static partial class ShardsRun
{
    private sealed record Setup(PageDatabase Database, string Folder, string Folio, string NatsUrl, Child Nats, string SingleUrl, string FrontUrl,
        int Shards, int Seed, TimeSpan Duration, int Clients, HttpClient Http, List<(string Id, byte[] Jpeg)> Pictures);

    private static void Faults(Setup setup)
    {
        var http = setup.Http;
        var hard = HardPictures(setup.Database, setup.Folder, setup.Seed);
        var (same, asked) = (0, 0);
        foreach (var (id, jpeg) in hard)
        {
            try
            {
                var single = AskHttp(http, setup.SingleUrl, jpeg).GetAwaiter().GetResult();
                var split = AskHttp(http, setup.FrontUrl, jpeg).GetAwaiter().GetResult();
                asked++;
                if (single == split) same++;
                else Console.Error.WriteLine($"  a view of {id}: {single ?? "none"} by the single index, {split ?? "none"} by the split one");
            }
            catch (HttpRequestException e)
            {
                Console.Error.WriteLine($"  hard view failed: {e.Message}");
            }
        }
        Report.Figure("shards.same_answer_rate", 100.0 * same / Math.Max(1, asked), "%", "100");
        Report.Figure("shards.same_answer_views", asked, "views");

        var pictures = setup.Pictures;
        var (single16, split16) = Turns(setup.Duration, d => Run(pictures, 16, d, p => AskHttp(http, setup.SingleUrl, p)), d => Run(pictures, 16, d, p => AskHttp(http, setup.FrontUrl, p)));
        Report.Figure("shards.single_qps_16", single16.Qps, "queries/s");
        Report.Figure("shards.sharded_qps_16", split16.Qps, "queries/s");
        Report.Figure("shards.throughput_ratio_16", single16.Qps / split16.Qps, "x", "<= 1.5");
        Report.Figure("shards.load_average_16", LoadAverage(), "threads");

        using var front = Child.Start(setup.Folio, setup.Folder, "front-default", "serve", "--front", "--nats", setup.NatsUrl,
            "--shards", setup.Shards.ToString(CultureInfo.InvariantCulture), "--port", FreePort());
        var url = front.WaitForUrl();
        WaitReady(http, url, front, TimeSpan.FromMinutes(2));

        Hostile(url, TimeSpan.FromSeconds(20));
        Report.Figure("shards.front_peak_rss_hostile", front.PeakResidentBytes() / 1048576.0, "MB", "<= 512");

        var overload = Answers(url, pictures, 32, TimeSpan.FromSeconds(15), (_, _) => true);
        Report.Figure("shards.overload_wrong_none", overload.None, "answers", "0");
        Report.Figure("shards.overload_wrong_page", overload.Wrong, "answers");
        Report.Figure("shards.overload_right", overload.Right, "answers");
        Report.Figure("shards.overload_try_again", overload.TryAgain, "answers");
        Report.Figure("shards.load_average_overload", LoadAverage(), "threads");

        // NATS goes down a second into the run; the answers asked after that are the outage's
        var killed = 0L;
        var outage = Answers(url, pictures, 8, TimeSpan.FromSeconds(6), (run, started) =>
        {
            if (Interlocked.Read(ref killed) == 0 && Stopwatch.GetElapsedTime(run, started) > TimeSpan.FromSeconds(1) && Interlocked.CompareExchange(ref killed, started, 0) == 0)
                setup.Nats.Kill();
            var at = Interlocked.Read(ref killed);
            return at != 0 && started > at;
        });
        Report.Figure("shards.outage_answer_ms", outage.Slowest, "ms", $"<= {ShardFront.DefaultDeadline.TotalMilliseconds + 100:0}");
        Report.Figure("shards.outage_answers", outage.Right + outage.Wrong + outage.None + outage.TryAgain, "answers");
        Report.Figure("shards.outage_try_again", outage.TryAgain, "answers");
    }

    // views that are hard to tell apart: every near-identical page and a hundred others on a desk of
    // close-laid pages, each seen in one of three hard ways: among its neighbours, from far away, steeply
    private static List<(string Id, byte[] Jpeg)> HardPictures(PageDatabase database, string folder, int seed)
    {
        var random = new Random(seed + 1);
        var near = database.Pages.Where(p => ShardsBench.TemplateOf(p) is not null).ToList();
        var others = Enumerable.Range(0, 100).Select(_ => database.Pages[random.Next(database.Pages.Count - near.Count)]).DistinctBy(p => p.Id);
        var views = Path.Combine(folder, "views");
        var chosen = new PageDatabase(near.Concat(others).Select(p => p with { ImagePath = Path.Combine(views, p.Id + ".jpg") }));
        foreach (var page in chosen.Pages) ShardsBench.EnsurePicture(page);
        using var desk = new DeskSimulator(chosen, DeskLayout.Grid(chosen, 0, gapMetres: 0.03), CameraIntrinsics.Default);
        var pictures = new List<(string, byte[])>();
        (double Fraction, double Tilt)[] ways = [(0.3, 10), (0.22, 5), (0.6, 45)];
        foreach (var page in chosen.Pages)
        {
            var (fraction, tilt) = ways[random.Next(ways.Length)];
            var pose = desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, fraction), tilt, -20 + 40 * random.NextDouble());
            pictures.Add((page.Id, FrameEncoding.ToJpeg(desk.Render(pose, DeskLighting.Default))));
        }
        return pictures;
    }

    // clients uploading 8 MB bodies as fast as the front end takes them: the even ones stating the
    // length (refused at once), the odd ones streaming it without (read up to the limit)
    private static void Hostile(string url, TimeSpan duration)
    {
        var body = new byte[8 * 1024 * 1024];
        new Random(5).NextBytes(body);
        body[0] = 0xFF;
        body[1] = 0xD8;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 128 }) { Timeout = TimeSpan.FromSeconds(30) };
        var watch = Stopwatch.StartNew();
        var refused = 0;
        var tasks = Enumerable.Range(0, 64).Select(c => Task.Run(async () =>
        {
            while (watch.Elapsed < duration)
            {
                try
                {
                    using HttpContent content = c % 2 == 0 ? new ByteArrayContent(body) : new StreamContent(new Unsized(body));
                    content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                    using var response = await http.PostAsync(url + "/api/recognize", content).ConfigureAwait(false);
                    if (response.StatusCode is HttpStatusCode.RequestEntityTooLarge) Interlocked.Increment(ref refused);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    // the front end closes a connection whose body it refused before reading it
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        Report.Figure("shards.front_hostile_refused", refused, "uploads");
    }

    private sealed record Tally(int Right, int Wrong, int None, int TryAgain, double Slowest);

    // clients asking the front end for the pictures' pages; counted are the answers whose request began
    // when counts(the run's start, the request's start) said so: right, another page, no page, try again
    // (503), and the slowest of them
    private static Tally Answers(string url, List<(string Id, byte[] Jpeg)> pictures, int clients, TimeSpan duration, Func<long, long, bool> counts)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(60) };
        var (right, wrong, none, again) = (0, 0, 0, 0);
        var slowest = 0.0;
        var gate = new object();
        var run = Stopwatch.GetTimestamp();
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (var i = c * pictures.Count / clients; watch.Elapsed < duration; i++)
            {
                var (id, jpeg) = pictures[i % pictures.Count];
                var started = Stopwatch.GetTimestamp();
                var counted = counts(run, started);
                try
                {
                    using var content = new ByteArrayContent(jpeg);
                    content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                    using var response = await http.PostAsync(url + "/api/recognize", content).ConfigureAwait(false);
                    var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    if (!counted) continue;
                    lock (gate)
                    {
                        slowest = Math.Max(slowest, ms);
                        if (response.StatusCode == HttpStatusCode.ServiceUnavailable) again++;
                        else if (response.StatusCode != HttpStatusCode.OK) wrong++;
                        else if (PageId(body) is not { } named) none++;
                        else if (named == id) right++;
                        else wrong++;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException)
                {
                    if (counted) lock (gate) slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        return new Tally(right, wrong, none, again, slowest);
    }

    /// <summary>A body read as a stream of unknown length, so the client sends it in chunks.</summary>
    private sealed class Unsized(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override bool CanSeek => false;
    }
}
