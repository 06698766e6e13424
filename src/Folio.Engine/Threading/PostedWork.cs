namespace Folio.Engine.Threading;

/// <summary>
/// One action posted to the main thread (<see cref="MainThreadQueue.Post"/>, <see cref="MainThreadQueue.PostOnce"/>):
/// the handle that cancels it until it runs. Safe from any thread; a cancel that comes too late (the
/// action has begun) changes nothing and says so.
/// </summary>
public sealed class PostedWork
{
    private const int Waiting = 0, Running = 1, Cancelled = 2;
    private int _state;

    internal PostedWork(Action action, bool once)
    {
        Action = action;
        Once = once;
    }

    internal Action Action { get; }

    internal bool Once { get; }

    /// <summary>True once the action began to run on the main thread.</summary>
    public bool HasRun => Volatile.Read(ref _state) == Running;

    /// <summary>True once <see cref="Cancel"/> took effect: the action never runs.</summary>
    public bool IsCancelled => Volatile.Read(ref _state) == Cancelled;

    /// <summary>Keeps the action from running if it has not begun; true when that took effect (or had
    /// already), false when it came too late.</summary>
    public bool Cancel() => Interlocked.CompareExchange(ref _state, Cancelled, Waiting) != Running;

    /// <summary>Moves to running unless cancelled; false when it must not run.</summary>
    internal bool Begin() => Interlocked.CompareExchange(ref _state, Running, Waiting) == Waiting;
}
