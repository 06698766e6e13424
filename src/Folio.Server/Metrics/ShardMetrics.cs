namespace Folio.Server.Metrics;

using Prometheus;

/// <summary>
/// A front end's figures of its shards, in its <see cref="RecognitionMetrics"/>' registry:
/// <c>folio_shard_answer_seconds{shard}</c> (from asking a shard to its reply; the same buckets as the latency's, with an edge at the deadline),
/// <c>folio_shard_outcomes_total{shard, outcome}</c> (queries a shard did not answer usefully: late,
/// busy, no_replica, invalid, failed, bus_error, cut_off), <c>folio_recognition_partial_total</c> (answers
/// given without every shard), <c>folio_recognition_unknown_total</c> (503s because a shard not heard may
/// hold the page), <c>folio_recognition_second_rounds_total</c> and the gauge <c>folio_nats_connected</c>.
/// Labels are bounded: shard numbers and a fixed list of outcomes. Thread-safe.
/// </summary>
public sealed class ShardMetrics
{
    private readonly Histogram _answer;
    private readonly Counter _outcomes;
    private readonly Counter _partial;
    private readonly Counter _unknown;
    private readonly Counter _secondRounds;

    public ShardMetrics(RecognitionMetrics metrics, int shards, Func<bool> connected)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        ArgumentNullException.ThrowIfNull(connected);
        var factory = metrics.Factory;
        _answer = factory.CreateHistogram("folio_shard_answer_seconds", "Time from asking a shard to its reply.",
            new HistogramConfiguration { LabelNames = ["shard"], Buckets = metrics.Bounds.Select(ms => ms / 1000).ToArray() });
        _outcomes = factory.CreateCounter("folio_shard_outcomes_total", "Queries a shard did not answer usefully, by why.", new CounterConfiguration { LabelNames = ["shard", "outcome"] });
        _partial = factory.CreateCounter("folio_recognition_partial_total", "Answers given without every shard (a sure page found by the others).");
        _unknown = factory.CreateCounter("folio_recognition_unknown_total", "Queries answered 503 because a shard not heard may hold the page.");
        _secondRounds = factory.CreateCounter("folio_recognition_second_rounds_total", "Queries that asked the shards for every search after the first.");
        var nats = factory.CreateGauge("folio_nats_connected", "1 while the connection to NATS is up, 0 while it is cut off.");
        metrics.Registry.AddBeforeCollectCallback(() => nats.Set(connected() ? 1 : 0));
        for (var k = 0; k < shards; k++) _answer.WithLabels(Label(k));
    }

    public void Answered(int shard, TimeSpan took) => _answer.WithLabels(Label(shard)).Observe(took.TotalSeconds);

    public void Outcome(IEnumerable<int> shards, string outcome)
    {
        foreach (var k in shards) _outcomes.WithLabels(Label(k), outcome).Inc();
    }

    public void Partial() => _partial.Inc();

    public void Unknown() => _unknown.Inc();

    public void SecondRound() => _secondRounds.Inc();

    private static string Label(int shard) => shard.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
