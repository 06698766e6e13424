/*
 * Pins down the order and number of calls a component gets within World.Frame. Recorder components
 * write each call to a shared CallLog under their label, and the tests compare that log with an
 * expected list after each frame. Small private components cover what Recorder cannot: spawning in
 * mid-frame, reading the time step, and throwing.
 */
namespace Folio.Engine.Tests.Core;

public class FrameOrderTests
{
    private const float Step = 0.02f;

    [Fact]
    public void Frame_OneOfEverything_RunsTheCallsInTheDocumentedOrder()
    {
        using var world = WorldFactory.Create();
        var log = new CallLog();
        var a = world.Add<Recorder>("a", log);
        // A delay of 0 still waits for its place in the frame: ping comes after the routines and
        // before the after-frame call.
        a.CallLater(nameof(Recorder.Ping), 0);
        a.StartRoutine(a.NextFrameLoop());
        a.StartRoutine(a.EndOfFrameOnce());
        world.Frame(Step); // a new component's physics calls begin once it has started
        Assert.Equal(
            ["create", "enable", "start", "frame", "routine", "ping", "after", "gui", "end-of-frame"],
            log.Of("a"));

        log.Clear();
        world.Destroy(a.SceneObject);
        world.Frame(Step);
        // Destruction waits for the end of the frame, so a full round of calls comes first. Ping
        // and end-of-frame were one-time calls and are absent, while the looping routine runs
        // again.
        Assert.Equal(["physics", "frame", "routine", "after", "gui", "disable", "destroy"], log.Of("a"));
        log.Clear();
        world.Frame(Step);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Frame_ComponentsCreatedDuringPerFrameCalls_StartNextFrame()
    {
        using var world = WorldFactory.Create();
        var log = new CallLog();
        var spawner = world.Add<Spawner>("spawner", log);
        world.Frame(1 / 60f);
        // Creation and enabling happen at once inside the spawner's frame call, but the start call
        // and all per-frame calls wait for the next frame.
        Assert.Equal(["create", "enable"], log.Of("child"));
        world.Frame(1 / 60f);
        Assert.Equal(["create", "enable", "start", "frame"], log.Of("child").Where(c => c is not ("after" or "gui")));
        Assert.Single(spawner.SceneObject.Transform.Children);
    }

    private sealed class Spawner : Recorder
    {
        /// <summary>
        /// Limits the spawner to one child over both frames.
        /// </summary>
        private bool _done;

        protected internal override void OnFrame()
        {
            if (_done) return;
            _done = true;
            var child = World.CreateObject("child", SceneObject);
            // Switched off before the Recorder is added, so that its creation call waits until
            // label and log are set. On an active object that call would run inside AddComponent
            // and be missed.
            child.SetActive(false);
            var r = child.AddComponent<Recorder>();
            r.label = "child";
            r.log = log;
            child.SetActive(true);
        }
    }

    /// <summary>
    /// With a step of 0.02, a frame of 0.05 holds two steps and leaves 0.01, a frame of 1.0 would
    /// hold 50 but is cut to eight, and 0.01 is too short for one.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]      // the remainder is carried over
    [InlineData(1.0f, 8)]       // at most eight steps in one frame
    [InlineData(0.01f, 0)]
    public void Frame_PhysicsSteps_RunAtTheFixedRate(float delta, int expectedSteps)
    {
        using var world = WorldFactory.Create();
        var log = new CallLog();
        world.Add<Recorder>("a", log);
        world.Frame(0);   // starts the component
        // The frame of 0 before this added no time, so the count comes from delta alone.
        world.Frame(delta);
        Assert.Equal(expectedSteps, log.Of("a").Count(c => c == "physics"));
    }

    [Fact]
    public void Frame_PhysicsStepCalls_SeeTheStepAsDeltaTime()
    {
        using var world = WorldFactory.Create();
        var probe = world.CreateObject("p").AddComponent<DeltaProbe>();
        world.Frame(0.1f);
        Assert.All(probe.PhysicsDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(0.1f, probe.FrameDelta);
        Assert.Equal(0.1f, world.Time.Time, 5);
    }

    private sealed class DeltaProbe : Folio.Engine.Components.Component
    {
        public readonly List<float> PhysicsDeltas = new();
        public float FrameDelta;
        protected internal override void OnPhysicsStep() => PhysicsDeltas.Add(World.Time.DeltaTime);
        protected internal override void OnFrame() => FrameDelta = World.Time.DeltaTime;
    }

    [Fact]
    public void Frame_AHandlerThrows_IsLoggedAndTheOthersStillRun()
    {
        using var world = WorldFactory.Create();
        var log = new CallLog();
        // Created ahead of the good one, so a failure that ended the round of calls would leave
        // "good" without its frame call.
        world.CreateObject("bad").AddComponent<Thrower>();
        world.Add<Recorder>("good", log);
        world.Frame(1 / 60f);
        Assert.Contains("frame", log.Of("good"));
        var error = Assert.Single(world.Log.Lines, l => l.Level == Logging.LogLevel.Error);
        Assert.Contains("Thrower on 'bad': per-frame call failed: InvalidOperationException: boom", error.Text);
    }

    private sealed class Thrower : Folio.Engine.Components.Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
