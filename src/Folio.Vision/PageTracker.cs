namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>Follows one page through a stream of camera pictures. While it has the page, each frame
/// starts from the previous frame's homography and aligns the page picture itself with the new frame
/// (see <see cref="TemplateAligner"/>: a few hundred well-spread corner points moved by pyramidal optical
/// flow on brightness-normalised pictures, the homography refitted by USAC MAGSAC), so errors do not pile
/// up from frame to frame and a change of light (the torch) does not lose the page. When alignment fails,
/// or before the page was ever seen, it detects the page afresh by feature matching against the page
/// picture and aligns from there. Every few frames it checks that what it follows still looks like the
/// page (see <see cref="TrackedPageCheck"/>), and takes a page found afresh only when it does: alignment
/// would follow the phone onto the next page, and this page's content would stand on that one. The pose
/// comes from the four corners by planar PnP with the intrinsics.
/// Not thread-safe: one tracker serves one stream, frames in order, on one thread.</summary>
public sealed class PageTracker : IDisposable
{
    private const int TrackPoints = 300;
    private const int MinTrackedPoints = 24;

    private readonly PageEntry _page;
    private readonly CameraIntrinsics _k;
    private PageFeatures? _reference;
    private Mat? _picture;  // kept until the page's features are first needed
    private readonly Point2f[] _trackPoints;
    private readonly TemplateAligner _aligner;
    private readonly CornerFilter? _filter;
    private readonly TrackedPageCheck _check;
    private Size? _previousSize;   // of the last picture, so a change of picture size starts afresh
    private double[]? _homography;
    private bool _disposed;

    /// <summary>A tracker of <paramref name="page"/>; with <paramref name="steady"/>, its corners and pose
    /// are held still while the page is (see <see cref="CornerFilter"/>).</summary>
    public PageTracker(PageEntry page, CameraIntrinsics k, bool steady = true)
    {
        _filter = steady ? new CornerFilter() : null;
        _page = page ?? throw new ArgumentNullException(nameof(page));
        _k = k ?? throw new ArgumentNullException(nameof(k));
        var picture = Cv2.ImRead(page.ImagePath, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new FileNotFoundException($"picture of page '{page.Id}' is missing or unreadable: {page.ImagePath}", page.ImagePath);
        }
        // the page's own features are needed only to find the page afresh; a tracker started from a
        // recognised outline may never need them, so the picture is kept until then
        _picture = picture;
        _check = new TrackedPageCheck(picture);
        var gray = FeatureExtractor.ToGray(picture);
        _trackPoints = ChooseTrackPoints(gray);
        _aligner = new TemplateAligner(gray, _trackPoints);
    }

    /// <summary>The pose of <paramref name="page"/> whose corners (top-left, top-right, bottom-right,
    /// bottom-left) lie at <paramref name="outline"/> in a picture of the camera <paramref name="k"/>, as a
    /// recognition answer gives them; null when the outline is not four finite corners or gives no pose in
    /// front of the camera. Unlike <see cref="Track"/> it measures nothing: it is the outline's word.</summary>
    public static TrackResult? PoseFromOutline(PageEntry page, Vector2[] outline, CameraIntrinsics k)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(outline);
        ArgumentNullException.ThrowIfNull(k);
        if (outline.Length != 4 || outline.Any(c => !float.IsFinite(c.X) || !float.IsFinite(c.Y))) return null;
        var pose = PlanePose.Solve(outline.Select(c => new Point2f(c.X, c.Y)).ToArray(), page.WidthMetres, page.HeightMetres, k);
        return pose is { } p ? new TrackResult(true, outline.ToArray(), p.Position, p.Rotation) : null;
    }

    public PageEntry Page => _page;

    /// <summary>Times the page followed was dropped because the picture no longer looked like it.</summary>
    internal int Dropped { get; private set; }

    /// <summary>Photometric checks made so far and the time they took.</summary>
    internal (int Checks, TimeSpan Spent) CheckWork => (_check.Checks, _check.Spent);

    /// <summary>The page in this frame: tracked from the previous frame when possible, else detected.</summary>
    public TrackResult Track(CameraFrame frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = FrameMats.Gray(frame);
        var size = new Size(frame.Width, frame.Height);
        PlaneMatch? match = null;
        if (_homography is not null && _previousSize == size)
        {
            match = _aligner.Align(gray, size, _homography, MinTrackedPoints, 3);
            if (match is not null && !_check.Keeps(frame, match.Homography))
            {
                match = null;
                Dropped++;
            }
        }
        if (match is null)
        {
            match = Detect(gray, size);
            if (match is not null && !_check.TakesFound(frame, match.Homography)) match = null;
        }
        _previousSize = size;
        _homography = match?.Homography;
        if (match is null)
        {
            _filter?.Reset();
            return TrackResult.Lost;
        }
        var corners = _filter?.Update(match.Corners) ?? match.Corners;
        var pose = PlanePose.Solve(corners, _page.WidthMetres, _page.HeightMetres, _k);
        if (pose is null)
        {
            _homography = null;
            _filter?.Reset();
            return TrackResult.Lost;
        }
        return new TrackResult(true, corners.Select(c => new Vector2(c.X, c.Y)).ToArray(), pose.Value.Position, pose.Value.Rotation);
    }

    /// <summary>Starts from where the page was found in an earlier picture of <paramref name="width"/> x
    /// <paramref name="height"/> pixels (its outline: top-left, top-right, bottom-right, bottom-left, as a
    /// recognition answer gives it), so the next frame aligns from there instead of detecting the page.</summary>
    public void StartFrom(Vector2[] outline, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Length != 4 || outline.Any(c => !float.IsFinite(c.X) || !float.IsFinite(c.Y))) throw new ArgumentException("an outline is four finite corners", nameof(outline));
        var (w, h) = (_aligner.Width, _aligner.Height);
        Point2f[] page = [new(-0.5f, -0.5f), new(w - 0.5f, -0.5f), new(w - 0.5f, h - 0.5f), new(-0.5f, h - 0.5f)];
        using var m = Cv2.GetPerspectiveTransform(page, outline.Select(c => new Point2f(c.X, c.Y)).ToArray());
        if (m.Empty()) return;
        var homography = new double[9];
        for (var i = 0; i < 9; i++) homography[i] = m.At<double>(i / 3, i % 3);
        if (!homography.All(double.IsFinite)) return;
        _homography = homography;
        _previousSize = new Size(width, height);
        _filter?.Reset();
        _check.Restart();
    }

    /// <summary>Forgets the page, so the next frame detects it afresh.</summary>
    public void Reset()
    {
        _homography = null;
        _filter?.Reset();
        _previousSize = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _aligner.Dispose();
        _picture?.Dispose();
    }

    // the page found afresh by its features, then aligned from there
    private PlaneMatch? Detect(Mat gray, Size size)
    {
        var query = FeatureExtractor.FromCamera(gray);
        using var descriptors = query.DescriptorMat();
        var detected = GeometricVerifier.Verify(query, descriptors, Reference, size);
        return detected is null ? null : _aligner.Align(gray, size, detected.Homography, MinTrackedPoints, 3);
    }

    private PageFeatures Reference
    {
        get
        {
            if (_reference is not null) return _reference;
            _reference = FeatureExtractor.FromPage(_picture!);
            _picture!.Dispose();
            _picture = null;
            return _reference;
        }
    }

    // strong, well-spread corners of the page picture (grey), in its full-size pixels
    private static Point2f[] ChooseTrackPoints(Mat gray)
    {
        var size = gray.Size();
        var scale = Math.Min(1.0, FeatureExtractor.ReferenceHeight / (double)size.Height);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size((int)Math.Round(size.Width * scale), (int)Math.Round(size.Height * scale)), 0, 0, InterpolationFlags.Area);
        var corners = Cv2.GoodFeaturesToTrack(small, TrackPoints, 0.01, 14, null!, 5, false, 0.04);
        return corners.Select(c => new Point2f((float)(c.X / scale), (float)(c.Y / scale))).ToArray();
    }
}
