namespace Folio.Engine.Routines;

using System.Reflection;
using Folio.Engine.Components;

/// <summary>
/// Calls of a component's parameterless operation by name after a delay in frame time, optionally
/// repeating. Due calls run in frame step 5, after the routines, in the order they fall due. They run
/// whatever the component's enabled flag or its object's active state; they end with the component's
/// destruction or when cancelled. An unknown operation is an error when the call is added.
/// </summary>
public sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal DelayedCalls(World world) => _world = world;

    private sealed class Entry
    {
        public required Component Target;
        public required string Operation;
        public MethodInfo? Method;
        public Action? Action;
        public double DueAt;
        public float Repeat;
        public bool Cancelled;
    }

    public int PendingCount => _entries.Count;

    internal void Add(Component target, string operation, float delay, float repeat)
    {
        _world.CheckUsable("call an operation later");
        var method = ComponentType.Of(target.GetType()).FindOwnOperation(operation)
            ?? throw new MissingMethodException($"{target} has no parameterless operation '{operation}' to call later");
        _entries.Add(new Entry { Target = target, Operation = operation, Method = method, DueAt = _world.Time.FrameTimeExact + Math.Max(0, delay), Repeat = repeat });
    }

    /// <summary>An engine-internal delayed action bound to a component (such as a timed destruction).</summary>
    internal void Add(Component target, string label, float delay, Action action) =>
        _entries.Add(new Entry { Target = target, Operation = label, Action = action, DueAt = _world.Time.FrameTimeExact + Math.Max(0, delay) });

    internal void Cancel(Component target, string? operation)
    {
        foreach (var e in _entries)
            if (e.Target == target && (operation is null || e.Operation == operation)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsPending(Component target, string? operation)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (operation is null || e.Operation == operation)) return true;
        return false;
    }

    /// <summary>Frame step 5, after the routines.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        var now = _world.Time.FrameTimeExact;
        foreach (var e in _entries)
            if (!e.Cancelled && e.DueAt <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Repeat > 0) e.DueAt += e.Repeat;
            else e.Cancelled = true;
            try
            {
                if (e.Action is not null) e.Action();
                else e.Method!.Invoke(e.Target, null);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                _world.Log.Error($"delayed call '{e.Operation}' of {e.Target} failed: {inner.GetType().Name}: " +
                    $"{inner.Message}");
            }
        }
        _due.Clear();
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void CancelAll(Component target) => Cancel(target, null);
}
