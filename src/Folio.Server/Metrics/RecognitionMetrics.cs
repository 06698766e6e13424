namespace Folio.Server.Metrics;

using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Prometheus;

/// <summary>
/// What publishers see of their pages, counted by the recognition service (the single process or the
/// front end of a split index) over every answered query since it started:
/// <list type="bullet">
/// <item><c>GET /metrics</c>, for Prometheus: <c>folio_recognition_queries_total</c>,
/// <c>folio_recognition_answers_total{page="ID"}</c>, <c>folio_recognition_misses_total</c> (queries
/// answered with no page) and the histogram <c>folio_recognition_latency_seconds</c> (from the request's
/// arrival to its answer).</item>
/// <item><c>GET /stats</c>, for people: the same figures as one page (see <see cref="StatsPage"/>).</item>
/// </list>
/// Only page ids, names and times are kept: never a picture, nor anything about who asked. Each service
/// has its own registry, so several services in one process count apart. Thread-safe: recorded from
/// the request threads.
/// </summary>
public sealed class RecognitionMetrics
{
    /// <summary>Upper bounds of the latency buckets, in milliseconds; the chart draws the same buckets.</summary>
    public static readonly double[] BucketMilliseconds = [5, 10, 15, 20, 25, 30, 40, 50, 75, 100, 150, 200, 300, 500, 1000];

    /// <summary>How many of the latest latencies the percentiles of the stats page are taken from.</summary>
    public const int RecentLatencies = 2000;

    private readonly CollectorRegistry _registry = Prometheus.Metrics.NewCustomRegistry();
    private readonly Counter _queries;
    private readonly Counter _answers;
    private readonly Counter _misses;
    private readonly Histogram _latency;
    private readonly ConcurrentDictionary<string, PageScans> _pages = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly long[] _buckets = new long[BucketMilliseconds.Length + 1];
    private readonly double[] _recent = new double[RecentLatencies];
    private long _queryCount;
    private long _missCount;

    public RecognitionMetrics()
    {
        var factory = Prometheus.Metrics.WithCustomRegistry(_registry);
        _queries = factory.CreateCounter("folio_recognition_queries_total", "Recognition queries answered.");
        _answers = factory.CreateCounter("folio_recognition_answers_total", "Queries answered with a page, by page id.", new CounterConfiguration { LabelNames = ["page"] });
        _misses = factory.CreateCounter("folio_recognition_misses_total", "Queries answered with no page.");
        _latency = factory.CreateHistogram("folio_recognition_latency_seconds", "Time from a query's arrival to its answer.",
            new HistogramConfiguration { Buckets = BucketMilliseconds.Select(ms => ms / 1000).ToArray() });
    }

    /// <summary>Counts one answered query: the page it named (none for a miss) and how long it took.</summary>
    public void Record(string? pageId, string? pageName, TimeSpan latency)
    {
        _queries.Inc();
        _latency.Observe(latency.TotalSeconds);
        if (pageId is null)
        {
            _misses.Inc();
            Interlocked.Increment(ref _missCount);
        }
        else
        {
            _answers.WithLabels(pageId).Inc();
            _pages.GetOrAdd(pageId, _ => new PageScans(pageName ?? pageId)).Add();
        }
        var ms = latency.TotalMilliseconds;
        var bucket = Array.FindIndex(BucketMilliseconds, bound => ms <= bound);
        lock (_gate)
        {
            _buckets[bucket < 0 ? BucketMilliseconds.Length : bucket]++;
            _recent[_queryCount % RecentLatencies] = ms;
            _queryCount++;
        }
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

    /// <summary>The figures as they stand.</summary>
    public StatsSnapshot Snapshot()
    {
        long queries;
        long[] buckets;
        double[] recent;
        lock (_gate)
        {
            queries = _queryCount;
            buckets = (long[])_buckets.Clone();
            recent = _recent.Take((int)Math.Min(queries, RecentLatencies)).ToArray();
        }
        var pages = _pages.Select(p => new StatsSnapshot.Page(p.Key, p.Value.Name, p.Value.Count))
            .OrderByDescending(p => p.Scans).ThenBy(p => p.Id, StringComparer.Ordinal).ToList();
        return new StatsSnapshot(queries, Interlocked.Read(ref _missCount), pages, buckets, recent);
    }

    private sealed class PageScans(string name)
    {
        private long _count;

        public string Name { get; } = name;

        public long Count => Interlocked.Read(ref _count);

        public void Add() => Interlocked.Increment(ref _count);
    }
}
