/*
 * Checks the queue that carries work from other threads, or from later in the same one, into the
 * next world.Frame. Post adds an entry for each call, while PostOnce merges with an equal action
 * that is still waiting. Both return a handle that can cancel the entry until it has run. Entries
 * run in the order posted, and one that throws is logged without holding up the rest.
 */
namespace Folio.Engine.Tests.Threading;

using Folio.Engine.Logging;
using Folio.Engine.Tests.Core;

public sealed class MainThreadQueueTests : IDisposable
{
    private readonly World _world = WorldFactory.Create();
    private readonly List<string> _ran = new();
    private int _news;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Reads _news when it runs, not when it is posted, so a single merged run still reports the
    /// newest value.
    /// </summary>
    private void TakeNews() => _ran.Add("news " + _news);

    [Fact]
    public async Task PostOnce_ManyTimesBeforeAFrame_RunsOnceWithTheLatest()
    {
        await Task.Run(() =>
        {
            for (int i = 1; i <= 50; i++)
            {
                Interlocked.Exchange(ref _news, i);
                _world.MainThread.PostOnce(TakeNews);   // a new delegate each time: equal by method and target
            }
        });
        // All fifty posts came before a frame, so they share one entry.
        Assert.Equal(1, _world.MainThread.PendingCount);

        _world.Frame(0.02f);
        Assert.Equal(["news 50"], _ran);
        _world.Frame(0.02f);
        Assert.Single(_ran);
    }

    [Fact]
    public void PostOnce_DuringItsOwnRun_QueuesItForTheNextFrame()
    {
        int runs = 0;
        void Again()
        {
            runs++;
            // The entry must stop counting as waiting before its action starts; otherwise this
            // post would merge with the one now running and be lost.
            if (runs == 1) _world.MainThread.PostOnce(Again);
        }
        _world.MainThread.PostOnce(Again);
        _world.Frame(0.02f);
        Assert.Equal(1, runs);
        _world.Frame(0.02f);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void PostOnce_OfDifferentActions_EachRunInOrder()
    {
        _world.MainThread.PostOnce(() => _ran.Add("a"));
        _world.MainThread.PostOnce(() => _ran.Add("b"));   // another closure: another action
        _world.MainThread.PostOnce(TakeNews);
        // Post and PostOnce feed the same queue, so this runs last because it was posted last.
        _world.MainThread.Post(() => _ran.Add("plain"));
        _world.Frame(0.02f);
        Assert.Equal(["a", "b", "news 0", "plain"], _ran);
    }

    [Fact]
    public void Cancel_BeforeTheFrame_KeepsItFromRunning_AfterItIsTooLate()
    {
        var dropped = _world.MainThread.Post(() => _ran.Add("dropped"));
        var kept = _world.MainThread.Post(() => _ran.Add("kept"));
        Assert.True(dropped.Cancel());
        _world.Frame(0.02f);

        Assert.Equal(["kept"], _ran);
        Assert.True(dropped.IsCancelled && !dropped.HasRun);
        Assert.True(kept.HasRun);
        // Cancel reports whether it was in time: true for an entry still waiting, false once it
        // has run.
        Assert.False(kept.Cancel());
    }

    [Fact]
    public void Cancel_OfACoalescedPost_LetsTheNextPostQueueAnew()
    {
        var first = _world.MainThread.PostOnce(TakeNews);
        first.Cancel();
        // A cancelled entry must not absorb this post, or TakeNews would be tied to an entry that
        // never runs.
        var second = _world.MainThread.PostOnce(TakeNews);
        Assert.NotSame(first, second);
        _world.Frame(0.02f);
        Assert.Equal(["news 0"], _ran);
    }

    [Fact]
    public void Post_ThatThrows_IsLoggedWithItsStack_AndTheRestRun()
    {
        _world.MainThread.Post(() => throw new InvalidOperationException("late news"));
        _world.MainThread.Post(() => _ran.Add("after"));
        _world.Frame(0.02f);
        Assert.Equal(["after"], _ran);
        var error = Assert.Single(_world.Log.Lines, l => l.Level == LogLevel.Error);
        // The trailing line break shows that more text follows the message; the stack itself
        // varies, so it is not compared.
        Assert.StartsWith("main-thread work failed: InvalidOperationException: late news" + Environment.NewLine, error.Text);
    }
}
