namespace Folio.Platform.AR;

using Folio.Vision;

/// <summary>A page tracker being made on the thread pool for a page that recognition just named, so that
/// tracking the page starts without making one (reading the page picture and choosing its track points
/// take some milliseconds). Whoever takes <see cref="Tracker"/> owns the tracker; a prepared tracker
/// nobody takes is let go with <see cref="Discard"/>. Thread-safe.</summary>
internal sealed class PreparedTracker
{
    private PreparedTracker(PageEntry page, CameraIntrinsics intrinsics, Task<PageTracker> tracker)
    {
        Page = page;
        Intrinsics = intrinsics;
        Tracker = tracker;
    }

    public PageEntry Page { get; }

    /// <summary>The camera model the tracker is made for.</summary>
    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The tracker, or the reason it could not be made (the page picture unreadable).</summary>
    public Task<PageTracker> Tracker { get; }

    public static PreparedTracker Start(PageEntry page, CameraIntrinsics intrinsics) =>
        new(page, intrinsics, Task.Run(() => new PageTracker(page, intrinsics)));

    /// <summary>Lets the tracker go once it is made; a failure to make it is forgotten (whoever tracks the
    /// page makes its own and reports it).</summary>
    public void Discard() => Tracker.ContinueWith(static t =>
    {
        if (t.IsCompletedSuccessfully) t.Result.Dispose();
        else _ = t.Exception;
    }, TaskScheduler.Default);
}
