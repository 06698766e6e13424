namespace Folio.Platform.AR;

using Folio.Engine.Geometry;
using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Vision;

/// <summary>
/// The phone held over the simulated desk: the pose the desk picture is drawn from. The user moves it with
/// keys and the mouse; scenario steps move it to a page, away from every page, or along a path.
/// </summary>
/// <remarks>
/// <para>Keys (held): W/S or Up/Down move forwards and backwards over the desk (forwards is up in the
/// picture), A/D or Left/Right move sideways, Q/E turn left and right about the desk's up axis,
/// PageUp/PageDown raise and lower the phone. Mouse: dragging with Shift or Control held turns the phone
/// (sideways drag) and tilts it (up and down drag); a drag without a modifier is left to the scene's
/// content, so taps still reach it. Speeds are in frame time.</para>
/// <para>A path started by <see cref="MoveAlong"/> runs in the per-frame call and wins over keys and mouse
/// until it ends. At its start (before the first
/// picture is drawn) the phone is over <see cref="startPageId"/> if that is set, else high over the pages
/// with <see cref="startOverPages"/>, else away from every page (the camera sees bare desk), unless an
/// operation placed it before then. Main thread only.</para>
/// </remarks>
public sealed class VirtualPhone : Component
{
    /// <summary>The page the phone starts over; empty: it starts away from every page.</summary>
    public string startPageId = "";

    /// <summary>Distance from the start page in metres, and tilt from straight down in degrees.</summary>
    public float startDistance = 0.35f;
    public float startTilt;

    /// <summary>With no start page: true starts the phone looking straight down from
    /// <see cref="overviewHeight"/> over the middle of the pages, so that several are in view and lowering
    /// the phone onto one is the first move; false starts it over bare desk.</summary>
    public bool startOverPages;

    /// <summary>Metres above the desk of the start over the pages.</summary>
    public float overviewHeight = 0.9f;

    /// <summary>Metres a second for moving and for raising or lowering.</summary>
    public float moveSpeed = 0.25f;
    public float climbSpeed = 0.2f;

    /// <summary>Degrees a second for Q/E turns.</summary>
    public float turnSpeed = 60f;

    /// <summary>Degrees of turn or tilt per pixel of a modified mouse drag.</summary>
    public float dragDegreesPerPixel = 0.25f;

    /// <summary>The desk source the phone moves over; when unset, the one on this object or in the scene.</summary>
    public CameraSource? cameraSource;

    /// <summary>The lowest height the phone goes down to, in metres above the desk.</summary>
    public float minHeight = 0.03f;

    private PhonePose _pose = new(new Vector3(-1f, 0.35f, 0f), DownRotation);
    private PhonePose[]? _path;
    private bool _placed;             // moved by an operation before the start call: keep that pose
    private double _pathStart;
    private double _pathSeconds;

    private static readonly Quaternion DownRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>The phone's pose in the desk frame.</summary>
    public PhonePose Pose
    {
        get => _pose;
        set
        {
            _pose = value with { Rotation = Quaternion.Normalize(value.Rotation) };
            _placed = true;
        }
    }

    /// <summary>True while a path started by <see cref="MoveAlong"/> is running.</summary>
    public bool IsMovingAlongPath => _path is not null;

    protected override void OnStart()
    {
        if (_placed) return;
        if (!string.IsNullOrEmpty(startPageId) && FindDesk() is { } desk && desk.Layout.Contains(startPageId))
            Pose = desk.PoseLookingAt(startPageId, startDistance, startTilt, 0);
        else if (string.IsNullOrEmpty(startPageId) && startOverPages)
            MoveOverPages(overviewHeight);
        else
        {
            if (!string.IsNullOrEmpty(startPageId))
                Log.Warning($"{this}: start page '{startPageId}' is not on the desk; the phone starts away from the " +
                    "pages");
            MoveAway();
        }
    }

    protected override void OnFrame()
    {
        if (_path is not null) { FollowPath(); return; }
        float dt = World.Time.DeltaTime;
        var controls = PhoneControls.Read(World.Input, dt, turnSpeed, dragDegreesPerPixel);
        if (controls.IsIdle) return;
        Step(controls.Move * moveSpeed * dt, controls.TurnDegrees, controls.Climb * climbSpeed * dt,
            controls.TiltDegrees);
    }

    /// <summary>Moves the phone by <paramref name="move"/> metres (x sideways, y forwards over the desk),
    /// turns it by <paramref name="turnDegrees"/> about the desk's up axis, raises it by
    /// <paramref name="climb"/> metres and tilts it by <paramref name="tiltDegrees"/> about its own x axis.</summary>
    public void Step(Vector2 move, float turnDegrees, float climb, float tiltDegrees)
    {
        var rotation = _pose.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Axes.Up, rotation);
        // forwards over the desk is up in the picture when looking down and ahead when looking level
        var heading = new Vector3(forward.X + up.X, 0, forward.Z + up.Z);
        heading = heading.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(heading);
        var side = new Vector3(heading.Z, 0, -heading.X);
        var position = _pose.Position + heading * move.Y + side * move.X + Axes.Up * climb;
        position.Y = Math.Max(position.Y, minHeight);
        Pose = new PhonePose(position, Turn(rotation, turnDegrees, tiltDegrees));
    }

    /// <summary><paramref name="rotation"/> turned by <paramref name="turnDegrees"/> about the world's up axis
    /// and tilted by <paramref name="tiltDegrees"/> about its own x axis.</summary>
    public static Quaternion Turn(Quaternion rotation, float turnDegrees, float tiltDegrees)
    {
        rotation = Quaternion.CreateFromAxisAngle(Axes.Up, turnDegrees * MathF.PI / 180) * rotation;
        return Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX,
            tiltDegrees * MathF.PI / 180));
    }

    /// <summary>Puts the phone <paramref name="distance"/> metres from the page's centre, looking at it,
    /// tilted <paramref name="tilt"/> degrees from straight down and turned <paramref name="yaw"/> degrees
    /// about the page's normal. False (logged) when the page is not on the desk.</summary>
    public bool MoveToPage(string pageId, float distance, float tilt = 0, float yaw = 0)
    {
        var desk = FindDesk();
        if (desk is null || !desk.Layout.Contains(pageId))
        {
            Log.Error($"{this}: cannot move to page '{pageId}': it is not on the desk");
            return false;
        }
        _path = null;
        Pose = desk.PoseLookingAt(pageId, distance, tilt, yaw);
        return true;
    }

    /// <summary>Puts the phone <paramref name="height"/> metres over the page nearest the middle of the pages
    /// (the centre of the box around their centres), looking straight down with the pages' top edges up in
    /// the picture, so that lowering it lands on that page.
    /// Over the desk's origin when no page lies on it.</summary>
    public void MoveOverPages(float height)
    {
        _path = null;
        var placements = FindDesk()?.Layout.Placements;
        var middle = Vector3.Zero;
        if (placements is { Count: > 0 })
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var placement in placements.Values)
            {
                min = Vector3.Min(min, placement.Centre);
                max = Vector3.Max(max, placement.Centre);
            }
            // over the page nearest the middle, not the middle itself (between pages in an even grid):
            // lowering the phone from there lands on a page
            var box = (min + max) / 2;
            middle = placements.Values.Select(p => p.Centre).OrderBy(c => Vector3.DistanceSquared(c,
                box)).ThenBy(c => c.X).ThenBy(c => -c.Z).First();
        }
        Pose = new PhonePose(middle with { Y = Math.Max(height, minHeight) }, DownRotation);
    }

    /// <summary>Puts the phone over bare desk, a metre beyond the pages, looking straight down from 35 cm.</summary>
    public void MoveAway()
    {
        _path = null;
        float minX = 0;
        var desk = FindDesk();
        if (desk is not null)
            foreach (var placement in desk.Layout.Placements.Values) minX = Math.Min(minX, placement.Centre.X);
        Pose = new PhonePose(new Vector3(minX - 1f, 0.35f, 0f), DownRotation);
    }

    /// <summary>Moves the phone from its pose through each pose of <paramref name="path"/> in turn, taking
    /// <paramref name="seconds"/> of frame time for the whole path, equal time per leg.</summary>
    public void MoveAlong(IReadOnlyList<PhonePose> path, float seconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0) return;
        if (seconds <= 0) { _path = null; Pose = path[^1]; return; }
        _path = [_pose, .. path];
        _placed = true;
        _pathStart = World.Time.FrameTimeExact;
        _pathSeconds = seconds;
    }

    private void FollowPath()
    {
        var path = _path!;
        double t = (World.Time.FrameTimeExact - _pathStart) / _pathSeconds;
        if (t >= 1) { Pose = path[^1]; _path = null; return; }
        double leg = t * (path.Length - 1);
        int i = (int)leg;
        float u = (float)(leg - i);
        var a = path[i];
        var b = path[i + 1];
        Pose = new PhonePose(Vector3.Lerp(a.Position, b.Position, u), Quaternion.Slerp(a.Rotation, b.Rotation, u));
    }

    private DeskSimulator? FindDesk()
    {
        if (cameraSource.IsGone()) cameraSource = GetComponent<CameraSource>() ?? World.Find<CameraSource>();
        return cameraSource?.Desk;
    }
}
