namespace Folio.Engine.Threading;

using System.Collections.Concurrent;

/// <summary>
/// Hands work from other threads (HTTP, video and vision callbacks) to the world's main thread. Any thread
/// may <see cref="Post"/> or <see cref="PostOnce"/>; the world runs what was posted in frame step 5, before
/// routines resume, in the order it was posted. Each post returns a <see cref="PostedWork"/> that cancels
/// it until it runs. An action that throws is logged as an error, with its stack, and the rest still run.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<PostedWork> _queue = new();
    private readonly ConcurrentDictionary<Action, PostedWork> _once = new();
    private readonly World _world;
    private volatile bool _closed;

    internal MainThreadQueue(World world) => _world = world;

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Safe from any thread.
    /// After the world is disposed, what is posted is dropped: a late callback has nothing left to reach.</summary>
    public PostedWork Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var work = new PostedWork(action, once: false);
        if (!_closed) _queue.Enqueue(work);
        return work;
    }

    /// <summary>
    /// Posts <paramref name="action"/> unless the same action (the same method on the same target, so a
    /// lambda that captures only <c>this</c> counts) waits already: then that waiting post stands for both,
    /// and is returned. For a stream of news of which only the latest counts (a picture, a progress, a
    /// status): the action reads the latest when it runs, however many arrived since it was posted, and
    /// a main thread that stalls finds one action waiting, not a pile. Once the action begins to run (or
    /// is cancelled) the next post queues it anew. Safe from any thread.
    /// </summary>
    public PostedWork PostOnce(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (true)
        {
            if (_once.TryGetValue(action, out var waiting) && !waiting.IsCancelled) return waiting;
            var work = new PostedWork(action, once: true);
            bool added = waiting is null ? _once.TryAdd(action, work) : _once.TryUpdate(action, work, waiting);
            if (!added) continue;   // another thread posted it meanwhile: take that one
            if (!_closed) _queue.Enqueue(work);
            return work;
        }
    }

    /// <summary>Posts waiting to run (cancelled ones among them until the frame passes them by).</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Drops what waits and what is posted from now on (the world is being disposed).</summary>
    internal void Close()
    {
        _closed = true;
        _queue.Clear();
        _once.Clear();
    }

    /// <summary>Runs what was posted before this call began; what is posted meanwhile waits for the next
    /// frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            // a coalesced post stops standing for later ones as it begins: news arriving during its run
            // queues it again for the next frame
            if (work.Once) _once.TryRemove(new KeyValuePair<Action, PostedWork>(work.Action, work));
            if (!work.Begin()) continue;
            try { work.Action(); }
            catch (Exception e)
            {
                _world.Log.Error($"main-thread work failed: {e.GetType().Name}: {e.Message}"
                                 + (e.StackTrace is { } stack ? Environment.NewLine + stack : ""));
            }
        }
    }
}
