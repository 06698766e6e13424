/*
 * Checks what the engine does when a component's own code throws. Thrower fails on demand in one
 * chosen call, and the tests then read the world's log, the component's Enabled flag and its
 * counters. A failure in a repeated call is logged once and turns the component off, while a
 * failure in the start call is logged but leaves it on. Thrower's fields must be set before the
 * first frame, because by default it throws in its per-frame call.
 */
namespace Folio.Engine.Tests.Core;

using Folio.Engine.Components;
using Folio.Engine.Logging;

public class CallFailureTests
{
    /// <summary>
    /// Equal to the engine's physics step, so frames of this length also bring physics-step calls.
    /// </summary>
    private const float Step = 0.02f;

    public enum Call { Frame, AfterFrame, PhysicsStep, Gui }

    [Theory]
    [InlineData(Call.Frame, "per-frame")]
    [InlineData(Call.AfterFrame, "after-frame")]
    [InlineData(Call.PhysicsStep, "physics-step")]
    [InlineData(Call.Gui, "GUI")]
    public void FrameCall_ThrowsEveryFrame_IsLoggedOnceWithItsStackAndTheComponentIsDisabled(Call call, string name)
    {
        using var world = WorldFactory.Create();
        var log = new CallLog();
        var bad = world.CreateObject("bad").AddComponent<Thrower>();
        bad.Throws = call;
        // Set after AddComponent, so only later calls reach the log; OnDisable is the one call
        // that writes to it.
        bad.Calls = log;
        world.Add<Recorder>("good", log);

        for (int i = 0; i < 100; i++) world.Frame(Step);

        // After 100 frames a single error remains, because the disabled component is not called
        // again to fail a second time.
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        var lines = error.Text.Split(Environment.NewLine);
        Assert.Equal($"Thrower on 'bad': {name} call failed: InvalidOperationException: boom; Thrower is disabled", lines[0]);
        // The rest of the text is the stack trace, which must name the method that threw.
        Assert.Contains(lines, l => l.Contains($"{nameof(Thrower)}.{nameof(Thrower.Fail)}", StringComparison.Ordinal));
        Assert.False(bad.Enabled);
        Assert.Equal(["disable"], log.Of("bad"));
        Assert.Equal(100, log.Of("good").Count(c => c == "frame"));
        Assert.False(bad.Routine.IsDone);      // disabling leaves its routines going
    }

    [Fact]
    public void FrameCall_DisabledAfterAFailure_RunsAgainWhenTurnedOn()
    {
        using var world = WorldFactory.Create();
        var bad = world.CreateObject("bad").AddComponent<Thrower>();
        world.Frame(Step);
        bad.Throws = null;
        bad.Enabled = true;
        for (int i = 0; i < 3; i++) world.Frame(Step);
        // The failing first frame left the count at 0, so the three frames after switching on give
        // exactly 3.
        Assert.Equal(3, bad.Frames);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void StartCall_Throws_IsLoggedWithItsStackAndTheComponentStaysOn()
    {
        using var world = WorldFactory.Create();
        var bad = world.CreateObject("bad").AddComponent<Thrower>();
        bad.Throws = null;
        bad.FailStart = true;
        for (int i = 0; i < 3; i++) world.Frame(Step);
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        // The line break comes straight after the exception's message, so there is no "is
        // disabled" ending as in the per-frame case.
        Assert.StartsWith("Thrower on 'bad': start call failed: InvalidOperationException: boom" + Environment.NewLine, error.Text);
        Assert.True(bad.Enabled);
        // All three frames count, including the first, where the start call had just thrown.
        Assert.Equal(3, bad.Frames);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Null means that no repeated call throws.
        /// </summary>
        public Call? Throws = Call.Frame;
        public bool FailStart;
        public int Frames;
        public CallLog? Calls;
        public Folio.Engine.Routines.Routine Routine = null!;

        protected internal override void OnCreate() => Routine = StartRoutine(Forever());
        protected internal override void OnStart() { if (FailStart) Fail(); }
        /// <summary>
        /// The count goes up after the possible throw, so it holds completed calls only.
        /// </summary>
        protected internal override void OnFrame() { if (Throws == Call.Frame) Fail(); Frames++; }
        protected internal override void OnAfterFrame() { if (Throws == Call.AfterFrame) Fail(); }
        protected internal override void OnPhysicsStep() { if (Throws == Call.PhysicsStep) Fail(); }
        protected internal override void OnGui() { if (Throws == Call.Gui) Fail(); }
        protected internal override void OnDisable() => Calls?.Add("bad:disable");

        /// <summary>
        /// Without NoInlining the JIT could fold this into its caller, and the name the test looks
        /// for would be missing from the stack trace.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void Fail() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Never ends by itself, so IsDone could become true only if something stopped the routine.
        /// </summary>
        private static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }
}
