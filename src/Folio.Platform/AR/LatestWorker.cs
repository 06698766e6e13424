namespace Folio.Platform.AR;

using System.Threading.Channels;

/// <summary>
/// One background lane for heavy per-frame work (drawing the desk picture, tracking a page) where only
/// the newest request matters: at most one job runs at a time, and a job submitted while one runs waits
/// in a single slot, replacing any job that waited there before. The slot is a bounded channel of one
/// that drops the oldest; one reader runs the jobs on thread-pool threads. Jobs hand their results to the
/// main thread themselves (through the world's main-thread queue).
/// </summary>
/// <remarks>Any thread may submit. A job that throws is passed to <c>onFailure</c> on the pool thread and
/// the lane goes on with the next job; of a run of failing jobs (the same fault, picture after picture)
/// only the first is passed on, until a job succeeds again. <see cref="WhenIdle"/> lets tests wait for the
/// lane instead of sleeping.</remarks>
internal sealed class LatestWorker
{
    private readonly object _gate = new();
    private readonly Action<Exception> _onFailure;
    private readonly Channel<Action> _slot;
    private int _pending;          // jobs submitted and not yet run, dropped or skipped (running included)
    private bool _stopped;
    private bool _failing;
    private TaskCompletionSource _idle = NewIdle(done: true);

    public LatestWorker(Action<Exception> onFailure)
    {
        _onFailure = onFailure;
        _slot = Channel.CreateBounded<Action>(
            new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
            _ => Settle());   // a waiting job replaced by a newer one
        _ = Task.Run(RunAsync);
    }

    /// <summary>True while a job runs or waits.</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _pending > 0; }
    }

    /// <summary>Runs <paramref name="job"/> now if the lane is free, else after the running job (replacing
    /// a job that was waiting). Ignored once the lane is stopped.</summary>
    public void Submit(Action job)
    {
        lock (_gate)
        {
            if (_stopped) return;
            if (_pending++ == 0) _idle = NewIdle(done: false);
        }
        if (!_slot.Writer.TryWrite(job)) Settle();   // stopped meanwhile
    }

    /// <summary>Drops the waiting job and refuses new ones; a running job finishes.</summary>
    public void Stop()
    {
        lock (_gate) _stopped = true;
        _slot.Writer.TryComplete();
    }

    /// <summary>Completes when no job runs or waits.</summary>
    public Task WhenIdle()
    {
        lock (_gate) return _idle.Task;
    }

    private async Task RunAsync()
    {
        await foreach (var job in _slot.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            bool stopped;
            lock (_gate) stopped = _stopped;
            if (!stopped) Run(job);
            Settle();
        }
    }

    private void Run(Action job)
    {
        try
        {
            job();
            _failing = false;
        }
        catch (Exception e)
        {
            if (!_failing) _onFailure(e);
            _failing = true;
        }
    }

    /// <summary>One job is done with (run, replaced or skipped); the last one completes the idle task.</summary>
    private void Settle()
    {
        TaskCompletionSource? idle = null;
        lock (_gate)
        {
            if (--_pending == 0) idle = _idle;
        }
        idle?.TrySetResult();
    }

    private static TaskCompletionSource NewIdle(bool done)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done) tcs.SetResult();
        return tcs;
    }
}
