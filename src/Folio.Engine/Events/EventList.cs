namespace Folio.Engine.Events;

using System.Reflection;
using Folio.Engine.Components;
using Folio.Engine.Logging;
using Folio.Engine.Scene;

/// <summary>
/// A list of calls wired by authors in scene and bundle files (a target, a public operation, an optional
/// argument), plus listeners added in code. Invoking runs the wired calls in order, then the listeners.
/// A call whose target is gone is skipped; a call that throws is logged as an error and the rest still run.
/// </summary>
public sealed class EventList
{
    private readonly List<EventCall> _calls = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<EventCall> Calls => _calls;

    public void AddCall(EventCall call) => _calls.Add(call);

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke(Log? log = null)
    {
        foreach (var call in _calls.ToArray())
        {
            try { call.Invoke(); }
            catch (Exception e)
            {
                if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
                log?.Error($"event call '{call.Operation}' on {call.TargetDescription} failed: {e.GetType().Name}: " +
                    $"{e.Message}");
            }
        }
        foreach (var listener in _listeners.ToArray()) listener();
    }

    /// <summary>A copy whose targets are mapped through <paramref name="map"/> (used by instantiation).</summary>
    internal EventList CopyWith(Func<object, object> map)
    {
        var copy = new EventList();
        foreach (var c in _calls) copy._calls.Add(c with { Target = map(c.Target) });
        return copy;
    }
}

/// <summary>One wired call: a public operation of a registered component type, or
/// <c>SetActive(bool)</c> of a scene object, with at most one argument.</summary>
public sealed record EventCall(object Target, string Operation, MethodInfo Method, object? Argument)
{
    internal string TargetDescription => Target.ToString() ?? "?";

    public void Invoke()
    {
        switch (Target)
        {
            case SceneObject o when o.IsGone():
            case Component c when c.IsGone():
                return;
        }
        Method.Invoke(Target, Method.GetParameters().Length == 0 ? null : [Argument]);
    }

    public static readonly MethodInfo SceneObjectSetActive = typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive))!;
}
