namespace Folio.Bench;

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Folio.Server.Shards;
using Folio.Vision;

/// <summary>
/// The measuring half of <see cref="ShardsBench"/>: the single process (<c>folio serve --pages</c> over the
/// whole database), a nats-server, one <c>folio serve --pages SHARD --nats URL</c> process a shard and the
/// front end (<c>folio serve --front</c>), all started first. The single process and the front end are then
/// loaded over HTTP by the same clients posting the same pictures, in turns of a few seconds each, the
/// one resting while the other works, until each has had the whole time: on a machine shared with other
/// work, both sides then meet that work alike, where one side after the other would compare two different
/// machines. Last, the same queries ask the shards directly over NATS from this process, without the front
/// end, under the same load and then one at a time: the front end's own share of a query's time is the
/// difference of the one-at-a-time medians (under full load it also holds the wait for a core among the
/// shards' work, which is this machine's, not the front end's). Resident memory is each process's VmRSS at
/// the end of the load. Every child process writes its output to a log in the bench's folder and is killed
/// by its id when the bench ends, also when it ends early (an error, Ctrl+C or SIGTERM).
/// </summary>
internal static partial class ShardsRun
{
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan TurnLength = TimeSpan.FromSeconds(5);

    public static int Measure(PageDatabase database, string databasePath, int seconds, int clients, int shards, int views, int seed)
    {
        var folder = Path.GetDirectoryName(databasePath)!;
        var pictures = Pictures(database, folder, views, seed);
        Payload(pictures);
        var duration = TimeSpan.FromSeconds(seconds);
        var folio = Path.Combine(AppContext.BaseDirectory, "folio");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(30) };

        var quiet = TimeSpan.FromSeconds(Math.Max(5, seconds / 3));
        // stopped early by a signal: end every process started, then go
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, _ => Child.EndAll());
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => Child.EndAll());
        using var single = Child.Start(folio, folder, "single", "serve", "--pages", databasePath, "--port", FreePort());
        var singleUrl = single.WaitForUrl();
        WaitReady(http, singleUrl, single, TimeSpan.FromMinutes(15));

        var natsPort = FreePort();
        using var nats = Child.Start("/usr/sbin/nats-server", folder, "nats", "-a", "127.0.0.1", "-p", natsPort);
        var natsUrl = $"nats://127.0.0.1:{natsPort}";
        WaitForPort(int.Parse(natsPort, CultureInfo.InvariantCulture), nats);
        var shardFolder = ShardLayout.FolderOf(databasePath);
        var shardProcesses = Enumerable.Range(0, shards).Select(k => Child.Start(folio, folder, $"shard-{k}", "serve", "--pages",
            ShardLayout.DatabaseFile(shardFolder, k, shards), "--nats", natsUrl, "--port", FreePort())).ToList();
        try
        {
            // all shards share this machine's cores, so under full load a shard can take longer than the
            // service's default deadline; the bench waits for every shard, so that both sides give whole answers
            using var front = Child.Start(folio, folder, "front", "serve", "--front", "--nats", natsUrl, "--shards", shards.ToString(CultureInfo.InvariantCulture),
                "--deadline", "5000", "--port", FreePort());
            var url = front.WaitForUrl();
            WaitReady(http, url, front, TimeSpan.FromMinutes(15));
            Run(pictures, clients, Warmup, p => AskHttp(http, singleUrl, p));
            Run(pictures, clients, Warmup, p => AskHttp(http, url, p));
            var (oneIndex, sharded) = Turns(duration, d => Run(pictures, clients, d, p => AskHttp(http, singleUrl, p)), d => Run(pictures, clients, d, p => AskHttp(http, url, p)));
            var loadAverage = LoadAverage();
            var singleMemory = single.ResidentBytes();
            var shardMemory = shardProcesses.Max(p => p.ResidentBytes());
            var quietSingle = Run(pictures, 1, quiet, p => AskHttp(http, singleUrl, p));

            // the same queries straight to the shards, as the front end asks them: under the full load, and
            // one at a time, each picture through the front end and straight, in turns, so that both meet
            // the machine's other work alike and the difference is what the front end itself adds
            // this process then finds every query's features as the front end does, each on one core
            PageRecognizer.KeepEachQueryOnOneCore();
            var direct = ShardFront.ConnectAsync(natsUrl, shards, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
            Load bare, quietFront, quietBare;
            try
            {
                Run(pictures, clients, Warmup, p => AskNats(direct, p));
                bare = Run(pictures, clients, duration, p => AskNats(direct, p));
                (quietFront, quietBare) = Paired(pictures, quiet, p => AskHttp(http, url, p), p => AskNats(direct, p));
            }
            finally
            {
                direct.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            Report.Figure("shards.pages", database.Pages.Count, "pages");
            Report.Figure("shards.single_qps", oneIndex.Qps, "queries/s");
            Report.Figure("shards.sharded_qps", sharded.Qps, "queries/s");
            Report.Figure("shards.single_median", oneIndex.Median, "ms");
            Report.Figure("shards.sharded_median", sharded.Median, "ms");
            Report.Figure("shards.sharded_p99", sharded.Percentile(0.99), "ms");
            Report.Figure("shards.median_ratio", sharded.Median / oneIndex.Median, "x", "<= 1.3");
            Report.Figure("shards.single_memory", singleMemory / 1048576.0, "MB");
            Report.Figure("shards.largest_shard_memory", shardMemory / 1048576.0, "MB");
            Report.Figure("shards.memory_ratio", shardMemory / (double)singleMemory, "x", "<= 0.4");
            Report.Figure("shards.direct_median", bare.Median, "ms");
            Report.Figure("shards.front_added_median_loaded", sharded.Median - bare.Median, "ms");
            Report.Figure("shards.quiet_single_median", quietSingle.Median, "ms");
            Report.Figure("shards.quiet_front_median", quietFront.Median, "ms");
            Report.Figure("shards.quiet_direct_median", quietBare.Median, "ms");
            Report.Figure("shards.front_added_median", Report.Median(quietFront.Times.Zip(quietBare.Times, (f, d) => f - d)), "ms", "<= 3");
            Report.Figure("shards.single_accuracy", oneIndex.Accuracy, "%");
            Report.Figure("shards.sharded_accuracy", sharded.Accuracy, "%");
            // the machine's load at the end of the turns (runnable threads, the last minute's mean), this
            // bench's own work with the rest: both sides met the same, and other runs compare at like loads
            Report.Figure("shards.load_average", loadAverage, "threads");
            Report.Figure("shards.errors", oneIndex.Errors + quietSingle.Errors + sharded.Errors + bare.Errors + quietFront.Errors + quietBare.Errors, "queries");
            Faults(new Setup(database, folder, folio, natsUrl, nats, singleUrl, url, shards, seed, duration, clients, http, pictures));
            return 0;
        }
        finally
        {
            foreach (var p in shardProcesses) p.Dispose();
        }
    }

    // JPEG camera pictures of random pages: the page spans 40 to 90 % of the frame, tilted up to 35 degrees
    private static List<(string Id, byte[] Jpeg)> Pictures(PageDatabase database, string folder, int count, int seed)
    {
        var random = new Random(seed);
        var chosen = Enumerable.Range(0, count).Select(_ => database.Pages[random.Next(database.Pages.Count)]).ToList();
        // the desk's pictures live apart from the database's own paths: a picture newer than a shard's index
        // would have the next run rebuild that shard
        var views = Path.Combine(folder, "views");
        var db = new PageDatabase(chosen.DistinctBy(p => p.Id).Select(p => p with { ImagePath = Path.Combine(views, p.Id + ".jpg") }));
        foreach (var page in db.Pages) ShardsBench.EnsurePicture(page);
        using var desk = new DeskSimulator(db, DeskLayout.Grid(db, 0, gapMetres: 1.5), CameraIntrinsics.Default);
        return chosen.Select(page =>
        {
            var pose = desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, 0.4 + 0.5 * random.NextDouble()), 35 * random.NextDouble(), -20 + 40 * random.NextDouble());
            return (page.Id, FrameEncoding.ToJpeg(desk.Render(pose, DeskLighting.Default)));
        }).ToList();
    }

    private static async Task<string?> AskHttp(HttpClient http, string url, byte[] jpeg)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await http.PostAsync(url + "/api/recognize", content).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
        return PageId(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
    }

    private static async Task<string?> AskNats(ShardFront front, byte[] jpeg)
    {
        var answer = await front.AskAsync(jpeg, CancellationToken.None).ConfigureAwait(false);
        if (answer.Status != 200 || !answer.Coverage.Complete) throw new IOException($"status {answer.Status}, shards not heard: {string.Join(",", answer.Coverage.Unheard)}");
        return PageId(answer.Body);
    }

    private static string? PageId(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("match") is { ValueKind: JsonValueKind.Object } match ? match.GetProperty("id").GetString() : null;
    }

    // the whole time in turns of about TurnLength, the first side going first in every other turn
    private static (Load First, Load Second) Turns(TimeSpan duration, Func<TimeSpan, Load> first, Func<TimeSpan, Load> second)
    {
        var (a, b) = (new List<Load>(), new List<Load>());
        var turns = Math.Max(1, (int)Math.Round(duration / TurnLength));
        for (var t = 0; t < turns; t++)
        {
            if (t % 2 == 0) a.Add(first(duration / turns));
            b.Add(second(duration / turns));
            if (t % 2 == 1) a.Add(first(duration / turns));
        }
        return (Load.Of(a), Load.Of(b));
    }

    // clients each asking in turn, starting at their own place in the pictures, until the time is up
    private static Load Run(List<(string Id, byte[] Jpeg)> pictures, int clients, TimeSpan duration, Func<byte[], Task<string?>> ask)
    {
        var load = new Load();
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (var i = c * pictures.Count / clients; watch.Elapsed < duration; i++)
            {
                var (id, jpeg) = pictures[i % pictures.Count];
                var started = Stopwatch.GetTimestamp();
                try
                {
                    var answer = await ask(jpeg).ConfigureAwait(false);
                    load.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, answer == id);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    load.Fail(e.Message);
                }
            }
        })).ToArray();
        Task.WaitAll(tasks);
        load.Elapsed = watch.Elapsed;
        return load;
    }

    // one client asking each picture both ways in turn, the first way alternating; both loads list their
    // times in the same order, a pair at each place
    private static (Load First, Load Second) Paired(List<(string Id, byte[] Jpeg)> pictures, TimeSpan duration, Func<byte[], Task<string?>> first, Func<byte[], Task<string?>> second)
    {
        var (a, b) = (new Load(), new Load());
        var watch = Stopwatch.StartNew();
        for (var i = 0; watch.Elapsed < duration; i++)
        {
            var (id, jpeg) = pictures[i % pictures.Count];
            try
            {
                (double Ms, string? Answer) x, y;
                if (i % 2 == 0) (x, y) = (Time(first, jpeg), Time(second, jpeg));
                else (y, x) = (Time(second, jpeg), Time(first, jpeg));
                a.Add(x.Ms, x.Answer == id);
                b.Add(y.Ms, y.Answer == id);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                a.Fail(e.Message);
            }
        }
        a.Elapsed = b.Elapsed = watch.Elapsed;
        return (a, b);
    }

    private static (double Ms, string? Answer) Time(Func<byte[], Task<string?>> ask, byte[] jpeg)
    {
        var started = Stopwatch.GetTimestamp();
        var answer = ask(jpeg).GetAwaiter().GetResult();
        return (Stopwatch.GetElapsedTime(started).TotalMilliseconds, answer);
    }

    private static void WaitReady(HttpClient http, string url, Child process, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var last = "";
        while (watch.Elapsed < limit)
        {
            process.ThrowIfExited();
            try
            {
                using var response = http.GetAsync(url + "/api/health").GetAwaiter().GetResult();
                last = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                if (JsonDocument.Parse(last).RootElement.GetProperty("status").GetString() == "ready") return;
            }
            catch (HttpRequestException e)
            {
                last = e.Message;
            }
            Thread.Sleep(500);
        }
        throw new TimeoutException($"{process.Name} at {url} was not ready after {limit.TotalMinutes:F0} min: {last}");
    }

    private static void WaitForPort(int port, Child process)
    {
        for (var tries = 0; ; tries++)
        {
            process.ThrowIfExited();
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (tries < 200)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[1], CultureInfo.InvariantCulture);

    private static string FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
    }

    private sealed class Load
    {
        private readonly List<double> _times = [];
        private int _correct;

        public int Errors { get; private set; }

        /// <summary>The answered queries' times in milliseconds, in the order they were added.</summary>
        public IReadOnlyList<double> Times => _times;

        public TimeSpan Elapsed { get; set; }

        public double Qps => _times.Count / Elapsed.TotalSeconds;

        public double Median => Report.Median(_times);

        public double Accuracy => 100.0 * _correct / Math.Max(1, _times.Count);

        /// <summary>The loads of several turns as one: their times in order, their time together.</summary>
        public static Load Of(IEnumerable<Load> turns)
        {
            var whole = new Load();
            foreach (var turn in turns)
            {
                whole._times.AddRange(turn._times);
                whole._correct += turn._correct;
                whole.Errors += turn.Errors;
                whole.Elapsed += turn.Elapsed;
            }
            return whole;
        }

        public void Add(double milliseconds, bool correct)
        {
            lock (_times)
            {
                _times.Add(milliseconds);
                if (correct) _correct++;
            }
        }

        public void Fail(string reason)
        {
            lock (_times)
            {
                if (Errors++ < 5) Console.Error.WriteLine($"  query failed: {reason}");
            }
        }

        public double Percentile(double fraction)
        {
            var sorted = _times.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }

    /// <summary>A process the bench started, its output in NAME.log in the bench's folder.</summary>
    private sealed class Child : IDisposable
    {
        private static readonly List<Child> Started = [];
        private readonly Process _process;
        private readonly StreamWriter _log;
        private readonly TaskCompletionSource<string> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Child(Process process, StreamWriter log, string name)
        {
            _process = process;
            _log = log;
            Name = name;
        }

        public string Name { get; }

        public static Child Start(string executable, string folder, string name, params string[] args)
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            var log = new StreamWriter(Path.Combine(folder, name + ".log")) { AutoFlush = true };
            var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start");
            var child = new Child(process, log, name);
            lock (Started) Started.Add(child);
            process.OutputDataReceived += (_, e) => child.Line(e.Data);
            process.ErrorDataReceived += (_, e) => child.Line(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return child;
        }

        // "serving ... at http://127.0.0.1:PORT (Ctrl+C stops)" names the address
        private void Line(string? line)
        {
            if (line is null) return;
            lock (_log) _log.WriteLine(line);
            var at = line.IndexOf(" at http://", StringComparison.Ordinal);
            if (line.StartsWith("serving ", StringComparison.Ordinal) && at > 0) _url.TrySetResult(line[(at + 4)..].Split(' ')[0].TrimEnd('/'));
        }

        public string WaitForUrl()
        {
            var deadline = Stopwatch.StartNew();
            while (!_url.Task.IsCompleted)
            {
                ThrowIfExited();
                if (deadline.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException($"{Name} named no address within 2 min");
                Thread.Sleep(50);
            }
            return _url.Task.Result;
        }

        public void ThrowIfExited()
        {
            if (_process.HasExited) throw new InvalidOperationException($"{Name} exited with code {_process.ExitCode}; see {Name}.log");
        }

        public long ResidentBytes() => Status("VmRSS:");

        /// <summary>The most the process has held resident since it started.</summary>
        public long PeakResidentBytes() => Status("VmHWM:");

        private long Status(string field)
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            throw new InvalidOperationException($"no {field} for {Name}");
        }

        /// <summary>Kills the process now (by its id), as the end of the bench would.</summary>
        public void Kill()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }

        /// <summary>Ends every process the bench started that is still running, and the bench with them.</summary>
        public static void EndAll()
        {
            Console.Error.WriteLine("bench shards: stopped early; ending the processes it started");
            lock (Started)
                foreach (var child in Started.ToList()) child.Dispose();
            Environment.Exit(130);
        }

        public void Dispose()
        {
            lock (Started)
            {
                if (!Started.Remove(this)) return;
            }
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
            lock (_log) _log.Dispose();
        }
    }
}
