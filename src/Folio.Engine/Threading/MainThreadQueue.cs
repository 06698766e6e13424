namespace Folio.Engine.Threading;

using System.Collections.Concurrent;

/// <summary>
/// Hands work from other threads (HTTP, video and vision callbacks) to the world's main thread. Any thread
/// may <see cref="Post"/>; the world runs what was posted in frame step 5, before routines resume, in the
/// order it was posted. An action that throws is logged as an error and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly World _world;
    private volatile bool _closed;

    internal MainThreadQueue(World world) => _world = world;

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Safe from any thread.
    /// After the world is disposed, what is posted is dropped: a late callback has nothing left to reach.</summary>
    public void Post(Action action)
    {
        if (_closed) return;
        _queue.Enqueue(action);
    }

    public int PendingCount => _queue.Count;

    /// <summary>Drops what waits and what is posted from now on (the world is being disposed).</summary>
    internal void Close()
    {
        _closed = true;
        _queue.Clear();
    }

    /// <summary>Runs what was posted before this call began; what is posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { _world.Log.Error($"main-thread work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
