namespace Folio.Platform.AR;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Vision;

/// <summary>
/// Makes its scene object follow one printed page in 3D. Once <see cref="BeginTracking(PageEntry)"/> names a page, the
/// AR camera hands it every new camera picture; a page tracker (features, matching, homography and pose
/// from the camera's intrinsics, re-detecting the page whenever it was lost) measures the page on a worker
/// thread, and the newest measurement is applied on the main thread: the object's world pose becomes the
/// AR camera's pose times the page's pose in the camera, the page's own frame as on the desk (its plane
/// the local y = 0, its top edge towards +z, metres). With <see cref="pageId"/> set it follows that page
/// from its start call, without recognition.
/// </summary>
/// <remarks>
/// <para>Status pair of the tracked page (see <see cref="TrackedTarget.CurrentStatus"/>):
/// (no pose, initializing) from <see cref="BeginTracking(PageEntry)"/> until the page is first found or
/// <see cref="picturesToAcquire"/> pictures were judged without it; (tracked, normal) while the page is
/// measured; (no pose, normal) once it is lost, or when it was not found in those first pictures. A tracked page counts
/// as lost only after
/// <see cref="missesBeforeLost"/> pictures in a row without it: a single blurred picture does not hide
/// content; in those pictures the pose is held. A picture in which what the tracker follows no longer
/// looks like the page (the phone moved onto another page) counts as one without it, so another page
/// never keeps this page's content. Limited and extended tracked are not reported: a pose
/// that is not measured is not offered for placing content. (no pose, no camera picture) means there is
/// no AR camera to take pictures from.</para>
/// <para><see cref="StatusChanged"/> is raised on the main thread with the handle and its new status
/// whenever the pair changes, except at <see cref="BeginTracking(PageEntry)"/> itself: beginning to track a page is not
/// news about the page.</para>
/// </remarks>
public sealed class ImageTarget : Component
{
    /// <summary>A page to follow from the start call on, without recognition (an image target for a known
    /// page); empty: the target waits for <see cref="BeginTracking(PageEntry)"/>, as a template for recognised pages
    /// does.</summary>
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
    private Lane? _lane;
    private Task _retiring = Task.CompletedTask;   // the lanes of pages followed before, finishing their last job
    private int _generation;
    private int _misses;
    private int _judged;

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
    internal Task WhenIdle() => Task.WhenAll(_lane?.Worker.WhenIdle() ?? Task.CompletedTask, _retiring);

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
        FindCamera()?.RemoveTarget(this);
        _generation++;
        _lane?.Retire();
        _lane = null;
    }

    /// <summary>
    /// Follows <paramref name="page"/> from now on, in place of any page followed before (whose handle then
    /// reads (no pose, normal) and raises nothing more). Returns the new page's handle.
    /// </summary>
    public TrackedTarget BeginTracking(PageEntry page) => BeginTracking(page, null);

    /// <summary>As <see cref="BeginTracking(PageEntry)"/>, starting from where the page was found in a
    /// recent camera picture (<paramref name="outline"/>: its corners in pixels, as recognition gives them),
    /// so the first picture aligns the page from there instead of searching the whole picture for it.</summary>
    public TrackedTarget BeginTracking(PageEntry page, Vector2[]? outline) => BeginTracking(page, outline, null, null);

    /// <summary>As <see cref="BeginTracking(PageEntry, Vector2[])"/>, the outline being of a picture of
    /// <paramref name="pictureSize"/>: it is not used when the camera's pictures now have another size (the
    /// phone was turned since). A <paramref name="prepared"/> tracker of the page is used (and owned) by
    /// the target when it fits the camera, else let go.</summary>
    internal TrackedTarget BeginTracking(PageEntry page, Vector2[]? outline, (int Width, int Height)? pictureSize,
        PreparedTracker? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(page);
        var camera = FindCamera();
        if (pictureSize is { } size && camera is not null
            && (size.Width != camera.Intrinsics.Width || size.Height != camera.Intrinsics.Height)) outline = null;
        var startOutline = outline is { Length: 4 } ? outline : null;
        if (_target is { } old)
        {
            old.Status = TargetStatus.NoPose;
            old.StatusInfo = StatusInfo.Normal;
        }
        _generation++;
        _misses = 0;
        _judged = 0;
        _target = new TrackedTarget(this, page, camera is null ? StatusInfo.NoCameraPicture : StatusInfo.Initializing);
        // a lane of its own for the new page: its first picture does not wait behind the last page's
        // search, which the old lane finishes and drops
        if (_lane is { } oldLane)
        {
            oldLane.Retire();
            _retiring = _retiring.IsCompleted ? oldLane.Worker.WhenIdle() : Task.WhenAll(_retiring,
                oldLane.Worker.WhenIdle());
        }
        if (prepared is not null && !ReferenceEquals(prepared.Page, page))
        {
            prepared.Discard();
            prepared = null;
        }
        _lane = new Lane(page, startOutline, prepared,
            new LatestWorker(e => World.MainThread.Post(() => Log.Error($"{this}: tracking failed: " +
            $"{e.GetType().Name}: {e.Message}"))));
        if (camera is null)
        {
            Log.Warning($"{this}: no AR camera in the scene to track page '{page.Id}' with");
            return _target;
        }
        camera.AddTarget(this);
        if (startOutline is not null) PlaceAtOutline(page, startOutline, camera);
        // the newest picture is judged at once, from the outline: it shows the page as it is now, and
        // waiting for the next one would cost up to a picture's interval before the page is tracked
        if (camera.LatestFrame is { } latest && IsActiveAndEnabled)
            TrackPicture(latest, camera.Intrinsics, camera.Transform.Position, camera.Transform.Rotation);
        return _target;
    }

    /// <summary>Puts the object where the outline says the page lies, until the tracker measures it: what
    /// is placed on the object before then (content that arrived first) sits on the page rather than where
    /// the page tracked before was. The status does not change: the outline is not a measurement.</summary>
    private void PlaceAtOutline(PageEntry page, Vector2[] outline, ArCamera camera)
    {
        var pose = PageTracker.PoseFromOutline(page, outline, camera.Intrinsics);
        if (pose is null) return;
        var rotation = camera.Transform.Rotation;
        Transform.SetPositionAndRotation(
            camera.Transform.Position + Vector3.Transform(pose.Position, rotation),
            Quaternion.Normalize(rotation * pose.Rotation));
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
    internal void TrackPicture(CameraFrame frame, CameraIntrinsics intrinsics, Vector3 cameraPosition,
        Quaternion cameraRotation)
    {
        if (_target is not { } target || _lane is not { } lane) return;
        int generation = _generation;
        // worker thread: the lane's tracker, used by one job at a time
        lane.Worker.Submit(() =>
        {
            if (generation != Volatile.Read(ref _generation)) return;
            var tracker = lane.TrackerFor(intrinsics);
            // the outline goes to the first job that runs, whichever picture it has: a job replaced while
            // waiting must not take it along
            if (lane.TakeStartOutline() is { } outline && frame.Width == intrinsics.Width
                && frame.Height == intrinsics.Height)
                tracker.StartFrom(outline, frame.Width, frame.Height);
            var result = tracker.Track(frame);
            World.MainThread.Post(() => Apply(generation, target, result, cameraPosition, cameraRotation));
        });
    }

    private void Apply(int generation, TrackedTarget target, TrackResult result, Vector3 cameraPosition,
        Quaternion cameraRotation)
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

    /// <summary>One followed page's tracking work: a worker lane and the page's tracker, which belongs to
    /// the lane's jobs (one at a time), and the outline its first job starts from.</summary>
    private sealed class Lane(PageEntry page, Vector2[]? startOutline, PreparedTracker? prepared, LatestWorker worker)
    {
        private PageTracker? _tracker;
        private CameraIntrinsics? _intrinsics;
        private Vector2[]? _startOutline = startOutline;
        private PreparedTracker? _prepared = prepared;

        public LatestWorker Worker { get; } = worker;

        /// <summary>The page's tracker for pictures of <paramref name="intrinsics"/>, made afresh when the
        /// camera changed. Worker only.</summary>
        public PageTracker TrackerFor(CameraIntrinsics intrinsics)
        {
            if (_tracker is not null && _intrinsics == intrinsics) return _tracker;
            _tracker?.Dispose();
            _tracker = null;
            // the tracker made as recognition's answer came, if it is for this camera; else one of its own
            if (Interlocked.Exchange(ref _prepared, null) is { } made)
            {
                if (made.Intrinsics == intrinsics) _tracker = made.Tracker.GetAwaiter().GetResult();
                else made.Discard();
            }
            _tracker ??= new PageTracker(page, intrinsics);
            _intrinsics = intrinsics;
            return _tracker;
        }

        public Vector2[]? TakeStartOutline() => Interlocked.Exchange(ref _startOutline, null);

        /// <summary>Takes no more jobs; the tracker is let go once the running one is done.</summary>
        public void Retire()
        {
            Worker.Stop();
            Worker.WhenIdle().ContinueWith(_ =>
            {
                _tracker?.Dispose();
                Interlocked.Exchange(ref _prepared, null)?.Discard();
            }, TaskScheduler.Default);
        }
    }
}
