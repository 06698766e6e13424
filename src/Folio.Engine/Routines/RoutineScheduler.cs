namespace Folio.Engine.Routines;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// Runs the routines of one world. Rules:
/// <list type="bullet">
/// <item>Starting runs the routine at once, up to its first wait, inside the caller's call.</item>
/// <item>Step 5 of a frame resumes routines waiting for the next frame, for seconds that have passed and for
/// waits that are done; a routine started or re-queued during step 5 waits for a later frame.</item>
/// <item>Step 8 resumes routines waiting for the end of the frame.</item>
/// <item>Stopping marks a routine done at once; it is never resumed again. A routine stopped while it runs (it stopped
/// itself, or a call it made stopped it) goes on to its next wait with its state intact, and is disposed then.</item>
/// <item>A routine cannot start on an inactive object: that is logged as an error and the routine returned is
/// done.</item>
/// </list>
/// Waiting costs nothing per frame beyond a list entry: the lists are swapped, not reallocated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private List<Routine> _nextFrame = new(), _nextFrameSpare = new();
    private List<Routine> _endOfFrame = new(), _endOfFrameSpare = new();
    private readonly List<Routine> _timed = new();
    private readonly List<Routine> _conditions = new();

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Routines that are waiting, in every queue.</summary>
    public int WaitingCount => _nextFrame.Count + _endOfFrame.Count + _timed.Count + _conditions.Count;

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        _world.CheckUsable("start a routine");
        var routine = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _world.Log.Error($"{routine} not started: {owner.SceneObject} is " +
                $"{(owner.IsDestroyed ? "destroyed" : "inactive")}");
            routine.IsDone = true;
            return routine;
        }
        (owner.LiveRoutines ??= new()).Add(routine);
        Resume(routine);
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine is null || routine.IsDone) return;
        Finish(routine);
    }

    internal void StopByName(Component owner, string name)
    {
        var live = owner.LiveRoutines;
        if (live is null) return;
        for (int i = live.Count - 1; i >= 0; i--)
            if (i < live.Count && live[i].Name == name) Finish(live[i]);
    }

    internal void StopAll(Component owner)
    {
        var live = owner.LiveRoutines;
        while (live is { Count: > 0 }) Finish(live[^1]);
    }

    /// <summary>Frame step 5: routines waiting for the next frame, for seconds or for a finished wait.</summary>
    internal void ResumeWaiting()
    {
        (_nextFrame, _nextFrameSpare) = (_nextFrameSpare, _nextFrame);
        var due = _nextFrameSpare;
        for (int i = 0; i < due.Count; i++)
            if (!due[i].IsDone) Resume(due[i]);
        due.Clear();

        ResumeReady(_timed, timed: true);
        ResumeReady(_conditions, timed: false);
    }

    /// <summary>Frame step 8: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        var due = _endOfFrameSpare;
        for (int i = 0; i < due.Count; i++)
            if (!due[i].IsDone) Resume(due[i]);
        due.Clear();
    }

    private void ResumeReady(List<Routine> list, bool timed)
    {
        var now = _world.Time.FrameTimeExact;
        // entries that stay keep their order; resumed ones may re-queue themselves at the end, which is
        // why the scan stops at the count it started with
        int n = list.Count, keep = 0;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            bool isReady;
            try { isReady = timed ? r.ResumeAt <= now : r.Condition!.IsDone; }
            catch (Exception e) { Fail(r, e); continue; }
            if (isReady) { r.WaitKind = RoutineWaitKind.None; Resume(r); }
            else list[keep++] = r;
        }
        // move entries appended during the scan down behind the kept ones
        for (int i = n; i < list.Count; i++) list[keep++] = list[i];
        list.RemoveRange(keep, list.Count - keep);
    }

    private void Resume(Routine routine)
    {
        object? yielded;
        routine.Running = true;
        try
        {
            bool more = routine.Body.MoveNext();
            routine.Running = false;
            if (!more) { Finish(routine); return; }
            yielded = routine.Body.Current;
        }
        catch (Exception e)
        {
            routine.Running = false;
            Fail(routine, e);
            return;
        }
        finally
        {
            routine.Running = false;
            if (routine.DisposeWhenReturned)
            {
                routine.DisposeWhenReturned = false;
                (routine.Body as IDisposable)?.Dispose();
            }
        }
        if (routine.IsDone) return; // stopped itself, or its object went inactive, while running
        Enqueue(routine, yielded);
    }

    private void Enqueue(Routine routine, object? yielded)
    {
        switch (yielded)
        {
            case null:
            case Wait.NextFrameWait:
                routine.WaitKind = RoutineWaitKind.NextFrame;
                _nextFrame.Add(routine);
                break;
            case Wait.EndOfFrameWait:
                routine.WaitKind = RoutineWaitKind.EndOfFrame;
                _endOfFrame.Add(routine);
                break;
            case WaitSeconds s:
                routine.WaitKind = RoutineWaitKind.Seconds;
                routine.ResumeAt = _world.Time.FrameTimeExact + s.Duration;
                _timed.Add(routine);
                break;
            case Routine other:
                WaitForRoutine(routine, other);
                break;
            case IEnumerator nested:
                WaitForRoutine(routine, Start(routine.Owner, nested, null));
                break;
            case IRoutineWait wait:
                routine.WaitKind = RoutineWaitKind.Condition;
                routine.Condition = wait;
                _conditions.Add(routine);
                break;
            default:
                _world.Log.Warning($"{routine} yielded {yielded.GetType().Name}, which is not a wait; it resumes " +
                    "next frame");
                routine.WaitKind = RoutineWaitKind.NextFrame;
                _nextFrame.Add(routine);
                break;
        }
    }

    private void WaitForRoutine(Routine routine, Routine other)
    {
        if (other.IsDone)
        {
            routine.WaitKind = RoutineWaitKind.NextFrame;
            _nextFrame.Add(routine);
            return;
        }
        routine.WaitKind = RoutineWaitKind.Routine;
        (other.Waiters ??= new()).Add(routine);
    }

    private void Fail(Routine routine, Exception e)
    {
        _world.Log.Error($"{routine} failed: {e.GetType().Name}: {e.Message}");
        Finish(routine);
    }

    private void Finish(Routine routine)
    {
        if (routine.IsDone) return;
        routine.IsDone = true;
        routine.WaitKind = RoutineWaitKind.None;
        routine.Owner.LiveRoutines?.Remove(routine);
        // runs the iterator's finally blocks; a routine that stopped itself (or was stopped by a call it
        // made) goes on to its next wait first, so the code after that call still sees its own state
        if (routine.Running) routine.DisposeWhenReturned = true;
        else (routine.Body as IDisposable)?.Dispose();
        if (routine.Waiters is { } waiters)
        {
            routine.Waiters = null;
            foreach (var w in waiters)
            {
                if (w.IsDone) continue;
                w.WaitKind = RoutineWaitKind.NextFrame;
                _nextFrame.Add(w);
            }
        }
    }

    internal void EndAllOf(SceneObject obj)
    {
        foreach (var c in obj.ComponentList) StopAll(c);
    }
}
