/*
 * Checks that a LatestWorker runs one job at a time, keeps only the newest waiting one, and
 * reports a run of failures once. Events hold the first job still while others are submitted, and
 * WhenIdle tells when everything is done.
 */
namespace Folio.Platform.Tests.AR;

using System.Collections.Concurrent;
using Folio.Platform.AR;

public sealed class LatestWorkerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Submit_WhileAJobRuns_OnlyTheNewestWaitingJobRunsNext()
    {
        var ran = new ConcurrentQueue<string>();
        var gate = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        var worker = new LatestWorker(e => throw new InvalidOperationException("no job should fail", e));

        worker.Submit(() => { started.Set(); gate.Wait(Limit); ran.Enqueue("first"); });
        // The first job must be running before the next is submitted, or it could itself be
        // replaced while waiting.
        Assert.True(started.Wait(Limit));
        worker.Submit(() => ran.Enqueue("second"));
        worker.Submit(() => ran.Enqueue("third"));
        var idle = worker.WhenIdle();
        Assert.False(idle.IsCompleted);
        gate.Set();
        await idle.WaitAsync(Limit);

        Assert.Equal(["first", "third"], ran);
        Assert.False(worker.IsBusy);
    }

    [Fact]
    public async Task FailingJobs_InARow_AreReportedOnceUntilOneSucceeds()
    {
        var reported = new ConcurrentQueue<string>();
        var worker = new LatestWorker(e => reported.Enqueue(e.Message));

        foreach (var outcome in new[] { "a", "b", "", "c", "d" })
        {
            worker.Submit(() => { if (outcome != "") throw new InvalidOperationException(outcome); });
            // Waiting after each job keeps the next from replacing it. "a" is reported, "b" is
            // not, the success resets that, then "c" is reported and "d" is not.
            await worker.WhenIdle().WaitAsync(Limit);
        }

        Assert.Equal(["a", "c"], reported);
    }
}
