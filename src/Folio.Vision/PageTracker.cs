namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>Follows one page through a stream of camera pictures. While it has the page, each frame
/// moves a few hundred well-spread corner points of the page picture from the previous frame by
/// pyramidal optical flow and refits the page's homography to them (USAC MAGSAC); when that fails, or
/// before the page was ever seen, it detects the page afresh by feature matching against the page
/// picture. The pose comes from the four corners by planar PnP with the intrinsics.
/// Not thread-safe: one tracker serves one stream, frames in order, on one thread.</summary>
public sealed class PageTracker : IDisposable
{
    private const int TrackPoints = 300;
    private const int MinTrackedPoints = 24;

    private readonly PageEntry _page;
    private readonly CameraIntrinsics _k;
    private readonly PageFeatures _reference;
    private readonly Point2f[] _trackPoints;
    private Mat? _previous;
    private double[]? _homography;
    private bool _disposed;

    public PageTracker(PageEntry page, CameraIntrinsics k)
    {
        _page = page ?? throw new ArgumentNullException(nameof(page));
        _k = k ?? throw new ArgumentNullException(nameof(k));
        using var picture = Cv2.ImRead(page.ImagePath, ImreadModes.Color);
        if (picture.Empty()) throw new FileNotFoundException($"picture of page '{page.Id}' is missing or unreadable: {page.ImagePath}", page.ImagePath);
        _reference = FeatureExtractor.FromPage(picture);
        _trackPoints = ChooseTrackPoints(picture);
    }

    public PageEntry Page => _page;

    /// <summary>The page in this frame: tracked from the previous frame when possible, else detected.</summary>
    public TrackResult Track(CameraFrame frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(frame);
        var gray = FrameMats.Gray(frame);
        var size = new Size(frame.Width, frame.Height);
        PlaneMatch? match = null;
        if (_homography is not null && _previous is not null && _previous.Size() == size) match = FollowFlow(gray, size);
        match ??= Detect(gray, size);
        _previous?.Dispose();
        _previous = gray;
        _homography = match?.Homography;
        if (match is null) return TrackResult.Lost;
        var pose = PlanePose.Solve(match.Corners, _page.WidthMetres, _page.HeightMetres, _k);
        if (pose is null)
        {
            _homography = null;
            return TrackResult.Lost;
        }
        return new TrackResult(true, match.Corners.Select(c => new Vector2(c.X, c.Y)).ToArray(), pose.Value.Position, pose.Value.Rotation);
    }

    /// <summary>Forgets the page, so the next frame detects it afresh.</summary>
    public void Reset()
    {
        _homography = null;
        _previous?.Dispose();
        _previous = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _previous?.Dispose();
    }

    private PlaneMatch? Detect(Mat gray, Size size)
    {
        var query = FeatureExtractor.FromCamera(gray);
        using var descriptors = query.DescriptorMat();
        return GeometricVerifier.Verify(query, descriptors, _reference, size);
    }

    private PlaneMatch? FollowFlow(Mat gray, Size size)
    {
        var h = _homography!;
        var pagePoints = new List<Point2f>(_trackPoints.Length);
        var previous = new List<Point2f>(_trackPoints.Length);
        foreach (var p in _trackPoints)
        {
            var w = h[6] * p.X + h[7] * p.Y + h[8];
            if (w <= 1e-9) continue;
            var x = (h[0] * p.X + h[1] * p.Y + h[2]) / w;
            var y = (h[3] * p.X + h[4] * p.Y + h[5]) / w;
            if (x < 8 || y < 8 || x >= size.Width - 8 || y >= size.Height - 8) continue;
            pagePoints.Add(p);
            previous.Add(new Point2f((float)x, (float)y));
        }
        if (previous.Count < MinTrackedPoints) return null;
        var prevArray = previous.ToArray();
        Point2f[] next = [];
        Cv2.CalcOpticalFlowPyrLK(_previous!, gray, prevArray, ref next, out var status, out var error,
            new Size(21, 21), 3, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (var i = 0; i < prevArray.Length; i++)
        {
            if (status[i] == 0 || error[i] > 25) continue;
            from.Add(pagePoints[i]);
            to.Add(next[i]);
        }
        if (from.Count < MinTrackedPoints) return null;
        return GeometricVerifier.FitPlane(from, to, _reference.Width, _reference.Height, size);
    }

    // strong, well-spread corners of the page picture, in its full-size pixels
    private static Point2f[] ChooseTrackPoints(Mat picture)
    {
        using var gray = FeatureExtractor.ToGray(picture);
        var size = gray.Size();
        var scale = Math.Min(1.0, FeatureExtractor.ReferenceHeight / (double)size.Height);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size((int)Math.Round(size.Width * scale), (int)Math.Round(size.Height * scale)), 0, 0, InterpolationFlags.Area);
        var corners = Cv2.GoodFeaturesToTrack(small, TrackPoints, 0.01, 14, null!, 5, false, 0.04);
        return corners.Select(c => new Point2f((float)(c.X / scale), (float)(c.Y / scale))).ToArray();
    }
}
