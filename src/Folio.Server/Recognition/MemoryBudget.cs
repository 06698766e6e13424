namespace Folio.Server.Recognition;

/// <summary>
/// Bytes of memory shared by the requests in flight: a request reserves what it will hold before it
/// allocates it, waits while others hold the rest, and gives up after a while (the caller answers 503).
/// Waiters are served in turn, so a large reservation is not passed over for ever by small ones. A
/// reservation larger than the whole budget is taken alone, once nothing else is held.
/// <para>A reservation counts memory that is given back when the request ends, not garbage: the buffers
/// a request holds (the body, the decoded picture, its pyramid, the index's page counts) are rented from
/// pools and returned, and the recognizer's working pictures are native and freed when disposed, so what
/// a request leaves to the collector is small and the runtime's own pacing keeps it bounded.</para>
/// Thread-safe.
/// </summary>
internal sealed class MemoryBudget(long bytes)
{
    private readonly object _gate = new();
    private readonly LinkedList<(long Bytes, TaskCompletionSource<bool> Granted)> _waiting = new();
    private long _held;

    public long Bytes { get; } = bytes;

    /// <summary>Bytes reserved now.</summary>
    public long Held
    {
        get { lock (_gate) return _held; }
    }

    /// <summary>A reservation of <paramref name="bytes"/>, released by disposing it; null when it could
    /// not be had within <paramref name="wait"/>.</summary>
    public async Task<IDisposable?> ReserveAsync(long bytes, TimeSpan wait, CancellationToken cancel)
    {
        LinkedListNode<(long, TaskCompletionSource<bool>)> node;
        lock (_gate)
        {
            if (_waiting.Count == 0 && Fits(bytes))
            {
                _held += bytes;
                return new Lease(this, bytes);
            }
            node = _waiting.AddLast((bytes, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)));
        }
        var granted = node.Value.Item2.Task;
        try
        {
            await granted.WaitAsync(wait, cancel).ConfigureAwait(false);
            return new Lease(this, bytes);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            lock (_gate)
            {
                // granted at the last moment: hand it back
                if (granted.IsCompleted) Release(bytes);
                else _waiting.Remove(node);
                Grant();
            }
            if (e is OperationCanceledException) throw;
            return null;
        }
    }

    private bool Fits(long bytes) => _held + bytes <= Bytes || _held == 0;

    private void Release(long bytes)
    {
        _held -= bytes;
        Grant();
    }

    // under the gate: the first waiters that fit, in order
    private void Grant()
    {
        while (_waiting.First is { } first && Fits(first.Value.Bytes))
        {
            _waiting.RemoveFirst();
            _held += first.Value.Bytes;
            first.Value.Granted.SetResult(true);
        }
    }

    private sealed class Lease(MemoryBudget budget, long bytes) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            lock (budget._gate) budget.Release(bytes);
        }
    }
}
