namespace Folio.Server.Metrics;

/// <summary>The recognition figures at one moment: answered queries, misses, pages by scans (most first),
/// query counts per latency bucket (<see cref="RecognitionMetrics.BucketMilliseconds"/>, then one for
/// slower) and the latest latencies in milliseconds (in no particular order).</summary>
public sealed record StatsSnapshot(long Queries, long Misses, IReadOnlyList<StatsSnapshot.Page> Pages, long[] Buckets, double[] RecentMilliseconds)
{
    public sealed record Page(string Id, string Name, long Scans);

    /// <summary>The <paramref name="fraction"/> quantile of the latest latencies, or NaN with none.</summary>
    public double Percentile(double fraction)
    {
        if (RecentMilliseconds.Length == 0) return double.NaN;
        var sorted = RecentMilliseconds.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
