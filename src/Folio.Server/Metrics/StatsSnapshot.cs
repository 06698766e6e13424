namespace Folio.Server.Metrics;

/// <summary>The recognition figures at one moment (<see cref="AsOf"/>) of one process (<see cref="Source"/>):
/// answered queries, misses, pages by scans (most first; scans of pages past the ones counted one by one
/// in <see cref="OtherScans"/>), query counts per latency bucket (<see cref="Bounds"/>, then one for
/// slower) and the latest latencies in milliseconds (in no particular order).</summary>
public sealed record StatsSnapshot(long Queries, long Misses, IReadOnlyList<StatsSnapshot.Page> Pages, long[] Buckets, double[] RecentMilliseconds)
{
    public sealed record Page(string Id, string Name, long Scans);

    /// <summary>Upper bounds of the latency buckets, in milliseconds.</summary>
    public double[] Bounds { get; init; } = RecognitionMetrics.BucketMilliseconds;

    public long OtherScans { get; init; }

    /// <summary>When the figures started counting.</summary>
    public DateTimeOffset Since { get; init; }

    /// <summary>When the figures were read.</summary>
    public DateTimeOffset AsOf { get; init; }

    /// <summary>The process that counted them: each replica or front end counts only what it answered.</summary>
    public string Source { get; init; } = "";

    /// <summary>The <paramref name="fraction"/> quantile of the latest latencies, or NaN with none.</summary>
    public double Percentile(double fraction)
    {
        if (RecentMilliseconds.Length == 0) return double.NaN;
        var sorted = RecentMilliseconds.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
