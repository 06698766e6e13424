namespace Folio.Server.Shards;

using System.Diagnostics;

/// <summary>What the front end heard from one shard over the last <see cref="ShardFront.MissRemembered"/>:
/// queries answered, late and missed (no replica, busy, unusable), counted in two halves of that time so
/// that old outcomes fall away by themselves and one good answer does not erase many misses. Thread-safe.</summary>
internal sealed class ShardRecord
{
    private readonly object _gate = new();
    private readonly long _half = (long)(ShardFront.MissRemembered.TotalSeconds / 2 * Stopwatch.Frequency);
    private long _window;
    private Counts _now;
    private Counts _before;

    /// <summary>Why the shard last failed to answer, for health.</summary>
    public string? LastReason { get; private set; }

    public void Answered() => Add(0);

    public void Late() => Add(1);

    public void Missed(string reason)
    {
        LastReason = reason;
        Add(2);
    }

    /// <summary>Answered, late and missed queries over the remembered time.</summary>
    public (int Answered, int Late, int Missed) Recent()
    {
        lock (_gate)
        {
            Roll();
            return (_now.Answered + _before.Answered, _now.Late + _before.Late, _now.Missed + _before.Missed);
        }
    }

    /// <summary>Missing: it missed at least 3 queries and more than it answered lately.</summary>
    public bool Missing
    {
        get
        {
            var (answered, _, missed) = Recent();
            return missed >= 3 && missed > answered;
        }
    }

    private void Add(int outcome)
    {
        lock (_gate)
        {
            Roll();
            switch (outcome)
            {
                case 0: _now.Answered++; break;
                case 1: _now.Late++; break;
                default: _now.Missed++; break;
            }
        }
    }

    // under the gate: the halves moved on to the present one
    private void Roll()
    {
        var window = Stopwatch.GetTimestamp() / _half;
        if (window == _window) return;
        _before = window == _window + 1 ? _now : default;
        _now = default;
        _window = window;
    }

    private struct Counts
    {
        public int Answered;
        public int Late;
        public int Missed;
    }
}
