namespace Folio.Studio.Figures;

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// The figures afterwards: the folder's recognition service counts scans per page, misses and latency
/// from its start (its <c>GET /metrics</c>, and its own counts per page); the log reads them every minute and on request, adds what
/// was counted since the last reading to the day it falls on (UTC), and keeps the days in
/// <c>figures.json</c> in the folder, so the figures per day outlast the run. Latency is the service's
/// histogram as it stands (this run). Thread-safe.
/// </summary>
public sealed partial class FigureLog : IAsyncDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    private readonly string _file;
    private readonly HttpClient _client;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Timer _timer;
    private readonly Stored _stored;
    private readonly Func<IEnumerable<(string Id, long Scans)>> _pageScans;
    private Reading _last = new(0, 0, new Dictionary<string, long>(StringComparer.Ordinal), []);

    /// <summary><paramref name="pageScans"/>: the service's scans per page, which its metrics text does not
    /// carry (a series per page would make one per page of an archive).</summary>
    public FigureLog(string file, Uri service, Func<IEnumerable<(string Id, long Scans)>> pageScans)
    {
        _pageScans = pageScans;
        _file = file;
        _client = new HttpClient { BaseAddress = service, Timeout = TimeSpan.FromSeconds(10) };
        _stored = Load(file);
        _timer = new Timer(_ => _ = SampleQuietly(), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
    }

    /// <summary>Reads the service's counters now and returns the figures: per day the queries, misses
    /// and scans per page; and the latency buckets (upper bound in milliseconds, count) of this run.</summary>
    public async Task<object> Figures(CancellationToken cancel = default)
    {
        await Sample(cancel).ConfigureAwait(false);
        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return new { days = _stored.Days, latency = _last.Buckets.Select(b => new { le = b.Le, count = b.Count }).ToList() };
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task SampleQuietly()
    {
        try
        {
            await Sample(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"studio: cannot read the figures from {_client.BaseAddress}metrics: {e.Message}");
        }
    }

    private async Task Sample(CancellationToken cancel)
    {
        var text = await _client.GetStringAsync("metrics", cancel).ConfigureAwait(false);
        var reading = Parse(text);
        foreach (var (page, scans) in _pageScans()) reading.Pages[page] = scans;
        await _gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var day = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            if (!_stored.Days.TryGetValue(day, out var figures)) _stored.Days[day] = figures = new Day();
            // counters only grow while the service runs; a smaller one is a service started afresh
            figures.Queries += Delta(reading.Queries, _last.Queries);
            figures.Misses += Delta(reading.Misses, _last.Misses);
            foreach (var (page, scans) in reading.Pages)
            {
                var added = Delta(scans, _last.Pages.GetValueOrDefault(page));
                if (added > 0) figures.Pages[page] = figures.Pages.GetValueOrDefault(page) + added;
            }
            _last = reading;
            var temp = _file + ".tmp";
            await File.WriteAllTextAsync(temp, JsonSerializer.Serialize(_stored, Json) + "\n", cancel).ConfigureAwait(false);
            File.Move(temp, _file, overwrite: true);
        }
        finally
        {
            _gate.Release();
        }
    }

    private static long Delta(long now, long before) => now >= before ? now - before : now;

    /// <summary>The counters of the service's metrics text.</summary>
    internal static Reading Parse(string text)
    {
        long queries = 0, misses = 0;
        var pages = new Dictionary<string, long>(StringComparer.Ordinal);
        var buckets = new List<(double, long)>();
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith('#')) continue;
            var m = Line().Match(line.Trim());
            if (!m.Success || !double.TryParse(m.Groups["value"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) continue;
            var labels = m.Groups["labels"].Value;
            switch (m.Groups["name"].Value)
            {
                case "folio_recognition_queries_total": queries = (long)value; break;
                case "folio_recognition_misses_total": misses = (long)value; break;
                case "folio_recognition_latency_seconds_bucket" when Label(labels, "le") is { } le:
                    var bound = le == "+Inf" ? double.PositiveInfinity : double.Parse(le, CultureInfo.InvariantCulture) * 1000;
                    buckets.Add((bound, (long)value));
                    break;
            }
        }
        return new Reading(queries, misses, pages, buckets.Select(b => new Bucket(double.IsInfinity(b.Item1) ? null : Math.Round(b.Item1, 3), b.Item2)).ToList());
    }

    private static string? Label(string labels, string name) =>
        Regex.Match(labels, name + "=\"((?:[^\"\\\\]|\\\\.)*)\"") is { Success: true } m ? Regex.Unescape(m.Groups[1].Value) : null;

    [GeneratedRegex("^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\\{(?<labels>.*)\\})?\\s+(?<value>\\S+)")]
    private static partial Regex Line();

    private static Stored Load(string file)
    {
        if (!File.Exists(file)) return new Stored();
        try
        {
            return JsonSerializer.Deserialize<Stored>(File.ReadAllText(file), Json) ?? new Stored();
        }
        catch (JsonException e)
        {
            // the old figures are kept aside rather than written over
            var aside = file + $".unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(file, aside);
            Console.Error.WriteLine($"studio: {file} is not valid JSON ({e.Message}); kept as {aside}, figures start afresh");
            return new Stored();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _timer.DisposeAsync().ConfigureAwait(false);
        await SampleQuietly().ConfigureAwait(false);
        _client.Dispose();
        _gate.Dispose();
    }

    internal sealed record Bucket(double? Le, long Count);

    internal sealed record Reading(long Queries, long Misses, Dictionary<string, long> Pages, List<Bucket> Buckets);

    private sealed class Stored
    {
        public SortedDictionary<string, Day> Days { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed class Day
    {
        public long Queries { get; set; }

        public long Misses { get; set; }

        public SortedDictionary<string, long> Pages { get; set; } = new(StringComparer.Ordinal);
    }
}
