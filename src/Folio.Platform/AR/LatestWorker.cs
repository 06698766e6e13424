namespace Folio.Platform.AR;

/// <summary>
/// One background lane for heavy per-frame work (drawing the desk picture, tracking a page) where only
/// the newest request matters: at most one job runs at a time, and a job submitted while one runs waits
/// in a single slot, replacing any job that waited there before. Jobs run on thread-pool threads; they
/// hand their results to the main thread themselves (through the world's main-thread queue).
/// </summary>
/// <remarks>Any thread may submit. A job that throws is passed to <c>onFailure</c> on the pool thread and
/// the lane goes on with the next job; of a run of failing jobs (the same fault, picture after picture)
/// only the first is passed on, until a job succeeds again. <see cref="WhenIdle"/> lets tests wait for the lane instead of
/// sleeping.</remarks>
internal sealed class LatestWorker
{
    private readonly object _gate = new();
    private readonly Action<Exception> _onFailure;
    private Action? _waiting;
    private bool _running;
    private bool _stopped;
    private bool _failing;
    private TaskCompletionSource _idle = NewIdle(done: true);

    public LatestWorker(Action<Exception> onFailure) => _onFailure = onFailure;

    /// <summary>True while a job runs or waits.</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _running; }
    }

    /// <summary>Runs <paramref name="job"/> now if the lane is free, else after the running job (replacing
    /// a job that was waiting). Ignored once the lane is stopped.</summary>
    public void Submit(Action job)
    {
        lock (_gate)
        {
            if (_stopped) return;
            if (_running)
            {
                _waiting = job;
                return;
            }
            _running = true;
            if (_idle.Task.IsCompleted) _idle = NewIdle(done: false);
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(job), null);
    }

    /// <summary>Drops the waiting job and refuses new ones; a running job finishes.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _waiting = null;
        }
    }

    /// <summary>Completes when no job runs or waits.</summary>
    public Task WhenIdle()
    {
        lock (_gate) return _idle.Task;
    }

    private void Run(Action job)
    {
        while (true)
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
            TaskCompletionSource? idle = null;
            lock (_gate)
            {
                if (_waiting is { } next)
                {
                    _waiting = null;
                    job = next;
                    continue;
                }
                _running = false;
                idle = _idle;
            }
            idle.TrySetResult();
            return;
        }
    }

    private static TaskCompletionSource NewIdle(bool done)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done) tcs.SetResult();
        return tcs;
    }
}
