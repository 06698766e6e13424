namespace Folio.Engine.Threading;

using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The world's main-thread check, made where the engine says "main thread only": its entry points,
/// every move of a component's life and the log. A world belongs to one thread at a time, first the one
/// that made it. A call from another thread is refused, naming the operation and both threads:
/// <list type="bullet">
/// <item>always, once the world is pinned to its thread (<see cref="Pin"/>): the desktop host pins its
/// world, so a callback (HTTP, video, vision, a timer) that touches the world instead of handing its work
/// over with <see cref="MainThreadQueue.Post"/> fails at once;</item>
/// <item>while the owner runs the world's frame, pinned or not: two threads would use the world at once.</item>
/// </list>
/// An unpinned world used by another thread between frames moves to it: code that awaits between frames
/// (a test, a tool) goes on wherever its continuation runs, one thread at a time. On the owner's own
/// thread the check is one comparison of thread ids.
/// </summary>
public sealed class ThreadAffinity
{
    private volatile int _owner = Environment.CurrentManagedThreadId;
    private volatile bool _pinned;
    private volatile bool _inFrame;

    /// <summary>The managed id of the thread the world belongs to now.</summary>
    public int OwnerThreadId => _owner;

    /// <summary>True once <see cref="Pin"/> was called.</summary>
    public bool IsPinned => _pinned;

    /// <summary>Binds the world to the calling thread for good: from now on every other thread is refused.</summary>
    public void Pin()
    {
        Check("pin the world to a thread");
        _owner = Environment.CurrentManagedThreadId;
        _pinned = true;
    }

    /// <summary>Refuses <paramref name="operation"/> (a constant phrase: "run a frame", "write to the log")
    /// unless the calling thread may use the world now (see the class summary).</summary>
    public void Check(string operation)
    {
        if (Environment.CurrentManagedThreadId != _owner) CheckOther(operation);
    }

    internal void BeginFrame(string operation)
    {
        Check(operation);
        _inFrame = true;
    }

    internal void EndFrame() => _inFrame = false;

    private void CheckOther(string operation)
    {
        int me = Environment.CurrentManagedThreadId;
        int owner = _owner;
        if (_pinned) Refuse(operation, me, $"thread {owner}, to which it is pinned");
        if (_inFrame) Refuse(operation, me, $"thread {owner}, which is running the world's frame");
        _owner = me;
    }

    [DoesNotReturn]
    private static void Refuse(string operation, int me, string owner) =>
        throw new InvalidOperationException(
            $"cannot {operation} on thread {me}: the world belongs to {owner}; other threads hand their work to it " +
                "with world.MainThread.Post");
}
