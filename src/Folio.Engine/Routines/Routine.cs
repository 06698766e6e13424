namespace Folio.Engine.Routines;

using System.Collections;
using Folio.Engine.Components;

/// <summary>
/// A running routine: a C# iterator owned by a component and resumed by the engine on the main thread.
/// It ends when its iterator finishes, when it is stopped, when it throws (logged as an error), or when
/// its component's object is deactivated or destroyed.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal readonly IEnumerator Body;
    internal RoutineWaitKind WaitKind;
    internal double ResumeAt;
    internal IRoutineWait? Condition;
    internal List<Routine>? Waiters;    // routines waiting for this one to end
    internal bool Running;              // inside its iterator's MoveNext
    internal bool DisposeWhenReturned;  // stopped while running: dispose once MoveNext has returned

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name ?? NameOf(body);
    }

    public Component Owner { get; }

    /// <summary>The name given when started by name, otherwise the iterator method's name.</summary>
    public string Name { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The method name the C# compiler gives an iterator's class ("&lt;Name&gt;d__3").</summary>
    private static string NameOf(IEnumerator body)
    {
        var typeName = body.GetType().Name;
        if (typeName.StartsWith('<'))
        {
            var end = typeName.IndexOf('>');
            if (end > 1) return typeName[1..end];
        }
        return typeName;
    }

    public override string ToString() => $"routine '{Name}' of {Owner}";
}

internal enum RoutineWaitKind { None, NextFrame, Seconds, EndOfFrame, Condition, Routine }
