namespace Folio.Engine.Http;

using Folio.Engine.Routines;

/// <summary>
/// One download that routines wait for: made on the main thread, sent once, run on the thread pool, and
/// finished on the main thread. What the main thread sees:
/// <list type="bullet">
/// <item><see cref="Progress"/>: 0 to 1 while the body arrives (from Content-Length; it stays 0 until the end
/// when the length is not stated), 1 once everything arrived;</item>
/// <item><see cref="IsDone"/>: true in the first poll after the work ended (the result is then built on
/// the main thread, during that poll); <c>yield return request</c> resumes the routine in that frame's step 5;</item>
/// <item><see cref="Error"/>: none while running and on success, else the plain reason.</item>
/// </list>
/// A request that is waited for without having been sent is sent by the first poll. <see cref="Release"/>
/// cancels work still running and frees a result nobody took; a released request counts as done.
/// Thread: every member is main-thread only, except that the worker writes progress and hands over its result.
/// </summary>
public abstract class HttpRequest : IRoutineWait, IDisposable
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _handoff = new();
    private float _progress;
    private bool _sent, _workEnded, _finished;
    private object? _result;        // handed over by the worker, under _handoff
    private string? _workError;     // handed over by the worker, under _handoff
    private string? _error;         // main thread only

    protected HttpRequest(World world, string url)
    {
        World = world;
        Url = url;
    }

    protected World World { get; }

    public string Url { get; }

    public bool IsReleased { get; private set; }

    /// <summary>The worker's task, complete once its result is handed over (tests wait on it between frames).</summary>
    internal Task Work { get; private set; } = Task.CompletedTask;

    public float Progress => Volatile.Read(ref _progress);

    public bool IsDone
    {
        get
        {
            CheckThread();
            if (!_sent) Send();
            return _finished || TryFinish();
        }
    }

    /// <summary>The reason the request failed, or none.</summary>
    public string? Error
    {
        get
        {
            CheckThread();
            if (!_finished) TryFinish();
            return _error;
        }
    }

    /// <summary>Starts the work; sending again does nothing. Returns the request so a routine can
    /// <c>yield return request.Send()</c>.</summary>
    public HttpRequest Send()
    {
        CheckThread();
        if (_sent || IsReleased) return this;
        _sent = true;
        var token = _cancel.Token;
        Work = Task.Run(async () =>
        {
            object? result = null;
            string? error = null;
            try { result = await RunAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { error = "the request was " +
                "released"; }
            catch (Exception e) { error = WorkerError(e); }
            lock (_handoff)
            {
                if (IsReleased) { Discard(result); return; }
                _result = result;
                _workError = error;
                _workEnded = true;
            }
        });
        return this;
    }

    /// <summary>Cancels the work if it still runs and frees a result that was not taken. Safe to call again.</summary>
    public void Release()
    {
        CheckThread();
        lock (_handoff)
        {
            if (IsReleased) return;
            IsReleased = true;
            if (_workEnded && !_finished) Discard(_result);
            _result = null;
        }
        _cancel.Cancel();
        if (!_finished) _error ??= "the request was released";
        _finished = true;
        OnReleased();
    }

    /// <summary>Releases the request (see <see cref="Release"/>), for <c>using</c>; its cancellation source
    /// is freed once the work has ended.</summary>
    public void Dispose()
    {
        Release();
        if (Work.IsCompleted) _cancel.Dispose();
        else Work.ContinueWith(_ => _cancel.Dispose(), CancellationToken.None, TaskContinuationOptions.None,
            TaskScheduler.Default);
        GC.SuppressFinalize(this);
    }

    /// <summary>The worker's part: download, decode. Runs on the thread pool; must not touch the world.</summary>
    protected abstract Task<object?> RunAsync(CancellationToken cancel);

    /// <summary>The main thread's part, given the worker's result; returns an error text or none.</summary>
    protected abstract string? Complete(object? result);

    /// <summary>Frees a worker result that will never be completed (released or failed). Any thread.</summary>
    protected virtual void Discard(object? result) { }

    protected virtual void OnReleased() { }

    /// <summary>The plain reason for a worker exception.</summary>
    protected virtual string WorkerError(Exception e) =>
        e is DownloadException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    /// <summary>Called by the worker as the body arrives. Any thread.</summary>
    protected void ReportProgress(float value) => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));

    protected void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException($"request for {Url} used off the main thread");
    }

    private bool TryFinish()
    {
        object? result;
        string? error;
        lock (_handoff)
        {
            if (!_workEnded || _finished) return _finished;
            result = _result;
            error = _workError;
            _result = null;
        }
        if (error is null)
        {
            try { error = Complete(result); }
            catch (Exception e) { Discard(result); error = WorkerError(e); }
        }
        else Discard(result);
        _error = error;
        if (error is null) ReportProgress(1f);
        _finished = true;
        return true;
    }

    public override string ToString() => $"{GetType().Name} {Url}";
}
