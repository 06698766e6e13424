namespace Folio.Engine.Tests.Core;

using Folio.Engine.Components;

/// <summary>The main-thread check: another thread is refused by a pinned world, and by any world during its
/// frame, naming the operation; an unpinned world moves to another thread between frames.</summary>
public class ThreadAffinityTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own (not a pool worker), as the host's main
    /// thread is, and rethrows what it threw.</summary>
    private static void OnOwnThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException($"on the world's own thread: {failure}");
    }

    /// <summary>What <paramref name="call"/> throws on a thread-pool worker.</summary>
    private static Exception? OnWorker(Action call) =>
        Task.Run(() => Record.Exception(call)).GetAwaiter().GetResult();

    public static TheoryData<string, Action<World, Component>> Calls => new()
    {
        { "run a frame", (w, _) => w.Frame(0.02f) },
        { "make an object", (w, _) => w.CreateObject("late") },
        { "look up the scene", (w, _) => w.FindObject("a") },
        { "write to the log", (w, _) => w.Log.Info("from a worker") },
        { "turn a component on or off", (_, c) => c.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Call_FromAWorkerThreadToAPinnedWorld_IsRefusedNamingTheOperation(string operation, Action<World, Component> call)
    {
        OnOwnThread(() =>
        {
            using var world = WorldFactory.Create();
            world.Affinity.Pin();
            var a = world.Add<Recorder>("a", new CallLog());
            world.Frame(0.02f);

            var e = Assert.IsType<InvalidOperationException>(OnWorker(() => call(world, a)));
            Assert.StartsWith($"cannot {operation} on thread ", e.Message, StringComparison.Ordinal);
            Assert.Contains("to which it is pinned", e.Message, StringComparison.Ordinal);
            Assert.Contains("world.MainThread.Post", e.Message, StringComparison.Ordinal);
            Assert.True(a.Enabled);
            world.Frame(0.02f);   // the world goes on, on its own thread
        });
    }

    [Fact]
    public void Call_FromAnotherThreadDuringAFrame_IsRefused() => OnOwnThread(() =>
    {
        using var world = WorldFactory.Create();
        var blocker = world.CreateObject("blocker").AddComponent<Blocker>();
        var frame = new Thread(() => world.Frame(0.02f));
        frame.Start();
        Assert.True(blocker.InFrame.Wait(TimeSpan.FromSeconds(30)), "the frame did not begin");

        var e = Record.Exception(() => world.FindObject("blocker"));
        blocker.Release.Set();
        frame.Join();

        Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("cannot look up the scene on thread", e.Message, StringComparison.Ordinal);
        Assert.Contains("which is running the world's frame", e.Message, StringComparison.Ordinal);
    });

    [Fact]
    public void UnpinnedWorld_UsedByAnotherThreadBetweenFrames_MovesToIt()
    {
        using var world = WorldFactory.Create();
        world.Frame(0.02f);
        Assert.Null(OnWorker(() =>   // as a test's code does after an await that resumed elsewhere
        {
            world.CreateObject("b");
            world.Frame(0.02f);
        }));
        Assert.NotNull(world.FindObject("b"));
    }

    private sealed class Blocker : Component
    {
        public readonly ManualResetEventSlim InFrame = new();
        public readonly ManualResetEventSlim Release = new();

        protected internal override void OnFrame()
        {
            InFrame.Set();
            Release.Wait(TimeSpan.FromSeconds(30));
        }
    }
}
