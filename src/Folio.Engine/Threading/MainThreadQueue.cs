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

    internal MainThreadQueue(World world) => _world = world;

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int PendingCount => _queue.Count;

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
