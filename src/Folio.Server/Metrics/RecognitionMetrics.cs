namespace Folio.Server.Metrics;

using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Prometheus;

/// <summary>
/// What publishers and operators see of a recognition service (the single process or the front end of a
/// split index), counted over every query since it started:
/// <list type="bullet">
/// <item><c>GET /metrics</c>, for Prometheus: <c>folio_recognition_queries_total</c>,
/// <c>folio_recognition_answers_total</c> (queries answered with a page), <c>folio_recognition_misses_total</c>
/// (queries answered with no page), the histogram <c>folio_recognition_latency_seconds</c> (from the
/// request's arrival to its answer; a front end's buckets have an edge at its deadline),
/// <c>folio_recognition_refusals_total{status}</c> (requests refused: 400, 413, 415, 503), and the
/// process's own figures (CPU, memory, collections by generation, threads). A front end adds its shards'
/// figures (<see cref="ShardMetrics"/>).</item>
/// <item><c>GET /stats</c>, for people: the same figures and the pages by scans (<see cref="StatsPage"/>).</item>
/// </list>
/// Counts per page are kept for <c>/stats</c> alone, for at most <see cref="MaxPages"/> pages (the rest
/// are counted together): a series per page would make a million series of an archive's index.
/// Only page ids, names and times are kept: never a picture, nor anything about who asked. Each service
/// has its own registry, so several services in one process count apart. Thread-safe: recorded from
/// the request threads.
/// </summary>
public sealed class RecognitionMetrics
{
    /// <summary>Upper bounds of the latency buckets, in milliseconds, before a deadline's edge is added.</summary>
    public static readonly double[] BucketMilliseconds = [5, 10, 15, 20, 25, 30, 40, 50, 75, 100, 150, 200, 300, 500, 1000];

    /// <summary>How many of the latest latencies the percentiles of the stats page are taken from.</summary>
    public const int RecentLatencies = 2000;

    /// <summary>Pages counted one by one for the stats page; scans of further pages are counted together.</summary>
    public const int MaxPages = 10_000;

    private readonly CollectorRegistry _registry = Prometheus.Metrics.NewCustomRegistry();
    private readonly Counter _queries;
    private readonly Counter _answers;
    private readonly Counter _misses;
    private readonly Counter _refusals;
    private readonly Histogram _latency;
    private readonly ConcurrentDictionary<string, PageScans> _pages = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly long[] _buckets;
    private readonly double[] _recent = new double[RecentLatencies];
    private readonly DateTimeOffset _since = DateTimeOffset.UtcNow;
    private long _recorded;
    private long _otherScans;

    /// <summary>Figures of a service; <paramref name="deadline"/> (a front end's) adds a bucket edge there.</summary>
    public RecognitionMetrics(TimeSpan? deadline = null)
    {
        Bounds = deadline is { } d ? [.. BucketMilliseconds.Append(Math.Round(d.TotalMilliseconds, 1)).Distinct().Order()] : BucketMilliseconds;
        _buckets = new long[Bounds.Length + 1];
        Factory = Prometheus.Metrics.WithCustomRegistry(_registry);
        _queries = Factory.CreateCounter("folio_recognition_queries_total", "Recognition queries answered.");
        _answers = Factory.CreateCounter("folio_recognition_answers_total", "Queries answered with a page.");
        _misses = Factory.CreateCounter("folio_recognition_misses_total", "Queries answered with no page.");
        _refusals = Factory.CreateCounter("folio_recognition_refusals_total", "Requests refused, by HTTP status.", new CounterConfiguration { LabelNames = ["status"] });
        _latency = Factory.CreateHistogram("folio_recognition_latency_seconds", "Time from a query's arrival to its answer.",
            new HistogramConfiguration { Buckets = Bounds.Select(ms => ms / 1000).ToArray() });
        DotNetStats.Register(_registry);
    }

    /// <summary>Upper bounds of this service's latency buckets, in milliseconds; the chart draws the same.</summary>
    public double[] Bounds { get; }

    internal IMetricFactory Factory { get; }

    internal CollectorRegistry Registry => _registry;

    /// <summary>Counts one answered query: the page it named (none for a miss) and how long it took.</summary>
    public void Record(string? pageId, string? pageName, TimeSpan latency)
    {
        _queries.Inc();
        _latency.Observe(latency.TotalSeconds);
        if (pageId is null)
        {
            _misses.Inc();
        }
        else
        {
            _answers.Inc();
            if (!_pages.TryGetValue(pageId, out var scans) && _pages.Count < MaxPages) scans = _pages.GetOrAdd(pageId, _ => new PageScans(pageName ?? pageId));
            if (scans is not null) scans.Add();
            else Interlocked.Increment(ref _otherScans);
        }
        var ms = latency.TotalMilliseconds;
        var bucket = Array.FindIndex(Bounds, bound => ms <= bound);
        lock (_gate)
        {
            _buckets[bucket < 0 ? Bounds.Length : bucket]++;
            _recent[_recorded % RecentLatencies] = ms;
            _recorded++;
        }
    }

    /// <summary>Counts one request refused with <paramref name="status"/> (no scan: not a query).</summary>
    public void Refused(int status) => _refusals.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();

    /// <summary>The Prometheus text <c>GET /metrics</c> serves, as it stands.</summary>
    public async Task<string> PrometheusTextAsync(CancellationToken cancel = default)
    {
        using var text = new MemoryStream();
        await _registry.CollectAndExportAsTextAsync(text, cancel).ConfigureAwait(false);
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    /// <summary>Maps <c>GET /metrics</c> and <c>GET /stats</c>.</summary>
    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapMetrics("/metrics", _registry);
        app.MapGet("/stats", (HttpContext context) =>
        {
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            return context.Response.WriteAsync(StatsPage.Render(Snapshot()), context.RequestAborted);
        });
    }

    /// <summary>The figures as they stand: queries and misses as the counters hold them.</summary>
    public StatsSnapshot Snapshot()
    {
        long[] buckets;
        double[] recent;
        lock (_gate)
        {
            buckets = (long[])_buckets.Clone();
            recent = _recent.Take((int)Math.Min(_recorded, RecentLatencies)).ToArray();
        }
        var pages = _pages.Select(p => new StatsSnapshot.Page(p.Key, p.Value.Name, p.Value.Count))
            .OrderByDescending(p => p.Scans).ThenBy(p => p.Id, StringComparer.Ordinal).ToList();
        return new StatsSnapshot((long)_queries.Value, (long)_misses.Value, pages, buckets, recent)
        {
            Bounds = Bounds,
            OtherScans = Interlocked.Read(ref _otherScans),
            Since = _since,
            AsOf = DateTimeOffset.UtcNow,
            Source = $"process {Environment.ProcessId} on {Environment.MachineName}",
        };
    }

    private sealed class PageScans(string name)
    {
        private long _count;

        public string Name { get; } = name;

        public long Count => Interlocked.Read(ref _count);

        public void Add() => Interlocked.Increment(ref _count);
    }
}
