/*
 * Steps iterator routines by hand and checks when they run, wait, stop and fail. A test starts one
 * of the iterators on a component, advances the world with Frame calls of chosen length, and
 * compares the Steps list with what should have run so far. StartRoutine itself runs the code up
 * to the first yield, so a list has its first entries before any frame. Waits in seconds are
 * measured in the time handed to Frame, not in real time, so the number and length of the frames
 * decide each result.
 */
namespace Folio.Engine.Tests.Routines;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Routines;
using Folio.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own world and
    /// log and disposes them afterwards.
    /// </summary>
    private readonly World _world = WorldFactory.Create();

    public void Dispose() => _world.Dispose();

    public sealed class Host : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator Counting(string tag)
        {
            // The loop has no end condition, so the number of entries equals the number of steps
            // taken, and only an outside stop can end it.
            for (int i = 0; ; i++)
            {
                Steps.Add($"{tag}{i}");
                yield return null;
            }
        }

        public IEnumerator Named()
        {
            Steps.Add("named");
            yield return Wait.Seconds(10);
            Steps.Add("named-done");
        }

        public IEnumerator Timed()
        {
            Steps.Add("t0");
            yield return Wait.Seconds(0.25f);
            Steps.Add("t1");
        }

        /// <summary>
        /// Adds nothing before its wait, so an empty Steps list proves that the routine is still
        /// held.
        /// </summary>
        public IEnumerator WaitsFor(IRoutineWait wait)
        {
            yield return wait;
            Steps.Add("released");
        }

        public IEnumerator Outer()
        {
            Steps.Add("outer");
            // Yielding an iterator makes it the thing waited for: its first step runs within this
            // one, and this routine goes on only after it has ended.
            yield return Inner();
            Steps.Add("outer-done");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
            Steps.Add("inner-done");
        }

        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        public IEnumerator WithCleanup()
        {
            // The wait is far longer than the frames of the test that uses it, so "cleanup" can
            // only come from the iterator being disposed on a stop, not from the wait running out.
            try { yield return Wait.Seconds(100); }
            finally { Steps.Add("cleanup"); }
        }
    }

    private sealed class Gate : IRoutineWait
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// The object's name "host" turns up in the log messages that the tests compare, so the two
    /// must change together.
    /// </summary>
    private Host NewHost() => _world.CreateObject("host").AddComponent<Host>();

    [Fact]
    public void Start_RunsAtOnceToTheFirstWait_ThenOncePerFrame()
    {
        var h = NewHost();
        h.StartRoutine(h.Counting("c"));
        Assert.Equal(["c0"], h.Steps);
        _world.Frame(0.01f);
        _world.Frame(0.01f);
        Assert.Equal(["c0", "c1", "c2"], h.Steps);
    }

    [Fact]
    public void WaitSeconds_ResumesInTheFirstFrameAtOrPastTheTime()
    {
        var h = NewHost();
        h.StartRoutine(h.Timed());
        _world.Frame(0.1f);
        _world.Frame(0.1f);
        Assert.Equal(["t0"], h.Steps);
        // Two frames of 0.1 reach 0.2, short of the 0.25 asked for; this third one reaches 0.3 and
        // releases the wait.
        _world.Frame(0.1f);
        Assert.Equal(["t0", "t1"], h.Steps);
    }

    [Fact]
    public void WaitForRequest_ResumesOnceItIsDone()
    {
        var h = NewHost();
        var gate = new Gate();
        h.StartRoutine(h.WaitsFor(gate));
        _world.Frame(0.01f);
        Assert.Empty(h.Steps);
        gate.IsDone = true;
        _world.Frame(0.01f);
        Assert.Equal(["released"], h.Steps);
    }

    [Fact]
    public void NestedRoutine_OuterWaitsForInnerToEnd()
    {
        var h = NewHost();
        h.StartRoutine(h.Outer());
        Assert.Equal(["outer", "inner"], h.Steps);
        _world.Frame(0.01f);
        Assert.Equal(["outer", "inner", "inner-done"], h.Steps);
        // The frame that ends the inner routine does not yet resume the outer one; that takes one
        // frame more.
        _world.Frame(0.01f);
        Assert.Equal(["outer", "inner", "inner-done", "outer-done"], h.Steps);
    }

    /// <summary>
    /// Each row holds a label, a way to stop the routine and the counting steps expected after
    /// three frames in all. Starting gives c0 and the frame before the stop gives c1, so a stop
    /// that works at once leaves "c0,c1".
    /// </summary>
    public static TheoryData<string, Action<World, Host>, string> Stoppers => new()
    {
        { "by name", (_, h) => h.StopRoutine(nameof(Host.Counting)), "c0,c1" },
        { "all", (_, h) => h.StopAllRoutines(), "c0,c1" },
        { "deactivation", (_, h) => h.SceneObject.SetActive(false), "c0,c1" },
        { "parent deactivation", (w, h) => { var p = w.CreateObject("p"); h.Transform.SetParent(p.Transform); p.SetActive(false); }, "c0,c1" },
        // destruction waits for the end of the frame, so the routine has that frame's step still
        { "destruction", (w, h) => w.Destroy(h.SceneObject), "c0,c1,c2" },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routine_Stopped_NeverResumesAgain(string how, Action<World, Host> stop, string expected)
    {
        var h = NewHost();
        h.StartRoutine(h.Counting("c"));
        var timed = h.StartRoutine(h.WithCleanup());
        _world.Frame(0.01f);
        stop(_world, h);
        _world.Frame(0.01f);
        _world.Frame(0.01f);
        // The cleanup entry lands among the counting steps, so it is filtered out before they are
        // compared.
        Assert.Equal(expected, string.Join(",", h.Steps.Where(s => s != "cleanup")));
        // Stopping Counting by name leaves WithCleanup waiting, so its handle is not done and its
        // finally block has not run in that row.
        if (how != "by name")
        {
            Assert.True(timed.IsDone, how);
            Assert.Contains("cleanup", h.Steps);   // a stopped iterator's finally blocks run
        }
    }

    [Fact]
    public void StopByName_AlsoStopsRoutinesStartedByValue_AndLeavesOthers()
    {
        var h = NewHost();
        h.StartRoutine(h.Counting("c"));
        h.StartRoutine(nameof(Host.Named));
        h.StopRoutine(nameof(Host.Named));
        // Twenty seconds outlast the ten that Named waits for, so "named-done" would appear here
        // had the routine survived, while Counting takes its usual single step.
        _world.Frame(20f);
        Assert.Equal(["c0", "named", "c1"], h.Steps);
    }

    [Fact]
    public void StartByName_WithArgument_FindsTheRoutine()
    {
        var h = NewHost();
        // The extra argument becomes the iterator's tag, which is why the first entry reads x0.
        h.StartRoutine(nameof(Host.Counting), "x");
        Assert.Equal(["x0"], h.Steps);
        Assert.Throws<MissingMethodException>(() => h.StartRoutine("NoSuchRoutine"));
    }

    [Fact]
    public void Routine_OnInactiveObject_DoesNotStartAndSaysWhy()
    {
        var h = NewHost();
        h.SceneObject.SetActive(false);
        // A refused start still returns a handle, already done, so a caller can wait on it or test
        // it without a null check.
        var r = h.StartRoutine(h.Counting("c"));
        Assert.True(r.IsDone);
        Assert.Empty(h.Steps);
        Assert.Contains(_world.Log.Lines, l => l.Text.Contains("not started: 'host' is inactive"));
    }

    [Fact]
    public void Routine_Throwing_EndsAndIsLogged()
    {
        var h = NewHost();
        var r = h.StartRoutine(h.Throws());
        // Throws yields once before it fails, so the exception arises inside this frame and not in
        // StartRoutine; Frame must log it and return normally.
        _world.Frame(0.01f);
        Assert.True(r.IsDone);
        Assert.Contains(_world.Log.Lines, l => l.Text == "routine 'Throws' of Host on 'host' failed: InvalidOperationException: bad step");
    }

    [Fact]
    public void CallLater_RunsWhenDue_RepeatsAndCancels()
    {
        var log = new CallLog();
        var r = _world.Add<Recorder>("r", log);
        r.CallLater(nameof(Recorder.Ping), 0.15f, repeatSeconds: 0.1f);
        // The frames end at 0.1, 0.2, 0.3, 0.4 and 0.5, so the first is too early and each of the
        // other four finds one call due.
        for (int i = 0; i < 5; i++) _world.Frame(0.1f);   // due at 0.15, 0.25, 0.35, 0.45
        Assert.Equal(4, log.Of("r").Count(e => e == "ping"));
        r.CancelCallLater(nameof(Recorder.Ping));
        // A whole second would cover many more repeats if the cancel had not taken hold.
        _world.Frame(1f);
        Assert.Equal(4, log.Of("r").Count(e => e == "ping"));
        Assert.Throws<MissingMethodException>(() => r.CallLater("Missing", 1));
    }
}

/// <summary>
/// Covers a stop that comes from inside the routine being stopped, when its iterator is in the
/// middle of a step and cannot simply be dropped there.
/// </summary>
public class RoutineSelfStopTests
{
    private sealed class SelfStopper : Component
    {
        public readonly List<string> Steps = new();

        public IEnumerator StopsItself()
        {
            var local = "kept";
            yield return null;
            StopAllRoutines();
            Steps.Add(local);          // runs on to its next wait with its state intact
            // The stop takes effect at this yield: the step ends here and nothing resumes it.
            yield return null;
            Steps.Add("never");
        }
    }

    [Fact]
    public void Routine_StoppingItself_FinishesItsStepThenNeverResumes()
    {
        using var world = WorldFactory.Create();
        var s = world.CreateObject("s").AddComponent<SelfStopper>();
        var r = s.StartRoutine(s.StopsItself());
        world.Frame(0.01f);
        // This second frame is the one in which "never" would be added if the routine were still
        // scheduled.
        world.Frame(0.01f);
        Assert.True(r.IsDone);
        Assert.Equal(["kept"], s.Steps);
    }
}
