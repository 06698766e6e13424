namespace Folio.Platform.AR;

using Folio.Engine;

/// <summary>
/// The AR engine's background work in one world: desk pictures being drawn, pages being tracked,
/// recognition being asked, target videos being decoded. Runs on a fixed clock (tests, headless
/// scenarios) wait for it between frames, so each frame sees the results of the one before, as it would
/// at the pace of a real camera; the interactive app never waits.
/// </summary>
public static class ArWork
{
    /// <summary>Completes when none of the world's AR components has work running or waiting. With
    /// <paramref name="includeQueries"/> false, recognition queries are not waited for (a service that holds
    /// a query back would hold the caller too). Call it on the main thread, between frames.</summary>
    public static Task WhenIdle(World world, bool includeQueries = true)
    {
        var work = new List<Task>();
        foreach (var s in world.FindAll<CameraSource>(includeInactive: true)) work.Add(s.WhenIdle());
        foreach (var t in world.FindAll<ImageTarget>(includeInactive: true)) work.Add(t.WhenIdle());
        foreach (var v in world.FindAll<ImageTargetVideo>(includeInactive: true)) work.Add(v.WhenIdle());
        if (includeQueries)
            foreach (var r in world.FindAll<CloudRecognition>(includeInactive: true)) work.Add(Quietly(r.Activity));
        return Task.WhenAll(work);
    }

    // a query ended by its component's destruction is finished work, not a failure of the wait
    private static Task Quietly(Task task) => task.ContinueWith(static _ => { }, TaskScheduler.Default);
}
