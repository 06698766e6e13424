namespace Folio.Platform.AR;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Vision;

/// <summary>
/// Makes its scene object follow one printed page in 3D. Once <see cref="BeginTracking"/> names a page, the
/// AR camera hands it every new camera picture; a page tracker (features, matching, homography and pose
/// from the camera's intrinsics, re-detecting the page whenever it was lost) measures the page on a worker
/// thread, and the newest measurement is applied on the main thread: the object's world pose becomes the
/// AR camera's pose times the page's pose in the camera, the page's own frame as on the desk (its plane
/// the local y = 0, its top edge towards +z, metres). With <see cref="pageId"/> set it follows that page
/// from its start call, without recognition.
/// </summary>
/// <remarks>
/// <para>Status pair of the tracked page (see <see cref="TrackedTarget.CurrentStatus"/>):
/// (no pose, initializing) from <see cref="BeginTracking"/> until the page is first found or
/// <see cref="picturesToAcquire"/> pictures were judged without it; (tracked, normal) while the page is
/// measured; (no pose, normal) once it is lost, or when it was not found in those first pictures. A tracked page counts as lost only after
/// <see cref="missesBeforeLost"/> pictures in a row without it: a single blurred picture does not hide
/// content; in those pictures the pose is held. Limited and extended tracked are not reported: a pose
/// that is not measured is not offered for placing content. (no pose, no camera picture) means there is
/// no AR camera to take pictures from.</para>
/// <para><see cref="StatusChanged"/> is raised on the main thread with the handle and its new status
/// whenever the pair changes, except at <see cref="BeginTracking"/> itself: beginning to track a page is not
/// news about the page.</para>
/// </remarks>
public sealed class ImageTarget : Component
{
    /// <summary>A page to follow from the start call on, without recognition (an image target for a known
    /// page); empty: the target waits for <see cref="BeginTracking"/>, as a template for recognised pages does.</summary>
    public string pageId = "";

    /// <summary>The page database that <see cref="pageId"/> is looked up in.</summary>
    public string pageDatabasePath = "content/pages/pages.json";

    /// <summary>Pictures in a row without the page after which a tracked page counts as lost.</summary>
    public int missesBeforeLost = 2;

    /// <summary>Pictures tried after tracking begins before a page that was never found counts as lost.</summary>
    public int picturesToAcquire = 8;

    /// <summary>The AR camera whose pictures are tracked; when unset, the one on the object tagged "AR".</summary>
    public ArCamera? arCamera;

    private TrackedTarget? _target;
    private PageTracker? _tracker;
    private CameraIntrinsics? _trackerIntrinsics;   // the tracker and its inputs belong to the worker
    private PageEntry? _trackerPage;
    private LatestWorker? _worker;
    private int _generation;
    private int _misses;
    private int _judged;
    private Vector2[]? _startOutline;    // handed to the next tracker made, then forgotten

    /// <summary>The tracked page's status pair changed: the handle and its new status. Main thread.</summary>
    public event Action<TrackedTarget, TargetStatus>? StatusChanged;

    /// <summary>The page this target follows now, or none.</summary>
    public TrackedTarget? Target => _target;

    public TargetStatus Status => _target?.Status ?? TargetStatus.NoPose;

    public StatusInfo StatusInfo => _target?.StatusInfo ?? StatusInfo.Normal;

    /// <summary>The current status pair of the page this target follows; (no pose, normal) when none.</summary>
    public (TargetStatus Status, StatusInfo Info) CurrentStatus => (Status, StatusInfo);

    /// <summary>Tracking results applied so far.</summary>
    public int MeasurementsApplied { get; private set; }

    /// <summary>Completes when no tracking work is running or waiting (for tests).</summary>
    internal Task WhenIdle() => _worker?.WhenIdle() ?? Task.CompletedTask;

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(pageId) || _target is not null) return;
        PageEntry? page = null;
        try
        {
            page = PageDatabases.Get(pageDatabasePath).Find(pageId);
            if (page is null) Log.Error($"{this}: page '{pageId}' is not in the page database {pageDatabasePath}");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"{this}: page database '{pageDatabasePath}' could not be read: {e.Message}");
        }
        if (page is not null) BeginTracking(page);
    }

    protected override void OnDestroy()
    {
        _worker?.Stop();
        FindCamera()?.RemoveTarget(this);
        _generation++;
        // the worker may still be inside Track: let it finish before the tracker is let go
        _worker?.WhenIdle().ContinueWith(_ => (_tracker as IDisposable)?.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// Follows <paramref name="page"/> from now on, in place of any page followed before (whose handle then
    /// reads (no pose, normal) and raises nothing more). Returns the new page's handle.
    /// </summary>
    public TrackedTarget BeginTracking(PageEntry page) => BeginTracking(page, null);

    /// <summary>As <see cref="BeginTracking(PageEntry)"/>, starting from where the page was found in a
    /// recent camera picture (<paramref name="outline"/>: its corners in pixels, as recognition gives them),
    /// so the first picture aligns the page from there instead of searching the whole picture for it.</summary>
    public TrackedTarget BeginTracking(PageEntry page, Vector2[]? outline)
    {
        ArgumentNullException.ThrowIfNull(page);
        _startOutline = outline is { Length: 4 } ? outline : null;
        if (_target is { } old)
        {
            old.Status = TargetStatus.NoPose;
            old.StatusInfo = StatusInfo.Normal;
        }
        _generation++;
        _misses = 0;
        _judged = 0;
        var camera = FindCamera();
        _target = new TrackedTarget(this, page, camera is null ? StatusInfo.NoCameraPicture : StatusInfo.Initializing);
        if (camera is null) Log.Warning($"{this}: no AR camera in the scene to track page '{page.Id}' with");
        else camera.AddTarget(this);
        _worker ??= new LatestWorker(e => World.MainThread.Post(() => Log.Error($"{this}: tracking failed: {e.GetType().Name}: {e.Message}")));
        return _target;
    }

    /// <summary>Stops following the current page; its handle reads (no pose, normal), and the event says so
    /// if it was tracked.</summary>
    public void StopTracking()
    {
        if (_target is not { } target) return;
        _generation++;
        _target = null;
        ChangeStatus(target, TargetStatus.NoPose, StatusInfo.Normal);
    }

    /// <summary>A new picture from the AR camera, whose pose was (<paramref name="cameraPosition"/>,
    /// <paramref name="cameraRotation"/>) when it was taken. Main thread; the work goes to the worker.</summary>
    internal void TrackPicture(CameraFrame frame, CameraIntrinsics intrinsics, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        if (_target is not { } target || _worker is null) return;
        int generation = _generation;
        var page = target.Page;
        var outline = _startOutline;
        _startOutline = null;
        // worker thread: one tracker, used by one job at a time
        _worker.Submit(() =>
        {
            if (generation != Volatile.Read(ref _generation)) return;
            var tracker = _tracker;
            if (tracker is null || _trackerIntrinsics != intrinsics || !ReferenceEquals(_trackerPage, page))
            {
                (tracker as IDisposable)?.Dispose();
                _tracker = tracker = new PageTracker(page, intrinsics);
                _trackerIntrinsics = intrinsics;
                _trackerPage = page;
            }
            if (outline is not null && frame.Width == intrinsics.Width && frame.Height == intrinsics.Height) tracker.StartFrom(outline, frame.Width, frame.Height);
            var result = tracker.Track(frame);
            World.MainThread.Post(() => Apply(generation, target, result, cameraPosition, cameraRotation));
        });
    }

    private void Apply(int generation, TrackedTarget target, TrackResult result, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        if (this.IsGone() || generation != _generation || _target != target) return;
        MeasurementsApplied++;
        _judged++;
        if (result.Found)
        {
            _misses = 0;
            target.Corners = result.Corners;
            target.PositionInCamera = result.Position;
            target.RotationInCamera = result.Rotation;
            Transform.SetPositionAndRotation(
                cameraPosition + Vector3.Transform(result.Position, cameraRotation),
                Quaternion.Normalize(cameraRotation * result.Rotation));
            ChangeStatus(target, TargetStatus.Tracked, StatusInfo.Normal);
            return;
        }
        _misses++;
        bool lost = target.Status == TargetStatus.Tracked
            ? _misses >= Math.Max(1, missesBeforeLost)
            : target.StatusInfo != StatusInfo.Normal && _judged >= Math.Max(1, picturesToAcquire);
        if (lost) ChangeStatus(target, TargetStatus.NoPose, StatusInfo.Normal);
    }

    private void ChangeStatus(TrackedTarget target, TargetStatus status, StatusInfo info)
    {
        if (target.Status == status && target.StatusInfo == info) return;
        SetStatus(target, status, info);
    }

    /// <summary>For component tests, in place of the tracker: gives <paramref name="target"/> the status
    /// pair and raises <see cref="StatusChanged"/> as a measured change does, even when the pair is the
    /// same. Main thread only.</summary>
    internal void SetStatus(TrackedTarget target, TargetStatus status, StatusInfo info)
    {
        target.Status = status;
        target.StatusInfo = info;
        if (StatusChanged is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<TrackedTarget, TargetStatus>)handler)(target, status); }
            catch (Exception e) { Log.Error($"{this}: a target-status handler failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private ArCamera? FindCamera()
    {
        if (!arCamera.IsGone()) return arCamera;
        arCamera = World.FindWithTag(ArCamera.ObjectTag)?.GetComponent<ArCamera>() ?? World.Find<ArCamera>();
        return arCamera;
    }
}
