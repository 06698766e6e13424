namespace Folio.Vision.Features;

using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>Refines a page's homography against the page picture itself, so tracking does not drift:
/// the picture is warped into the camera frame by the current estimate (from the level of its pyramid
/// nearest its size there), both pictures are divided by their local mean brightness (which cancels the
/// room's light, the torch and vignetting), and pyramidal optical flow moves the page's track points from
/// the warped picture onto the camera picture; the homography refitted to them is the refined one.
/// Not thread-safe: one aligner per tracker.</summary>
internal sealed class TemplateAligner : IDisposable
{
    private const int Margin = 10;
    private const int MeanWindow = 31;

    private readonly PagePyramid _pyramid;
    private readonly Point2f[] _points;
    private readonly int _width;
    private readonly int _height;

    /// <summary>Takes ownership of <paramref name="grayPicture"/>; <paramref name="points"/> are in its pixels.</summary>
    public TemplateAligner(Mat grayPicture, Point2f[] points)
    {
        var size = grayPicture.Size();
        _width = size.Width;
        _height = size.Height;
        _pyramid = PagePyramid.FromImage(grayPicture);
        _points = points;
    }

    public int Width => _width;

    public int Height => _height;

    /// <summary>The refined match, or null when too few points agree (the page is not where
    /// <paramref name="homography"/> says, or barely in view).</summary>
    public PlaneMatch? Align(Mat gray, Size frame, double[] homography, int minPoints, int pyramidLevels)
    {
        var corners = GeometricVerifier.ProjectCorners(homography, _width, _height);
        if (corners is null) return null;
        var widthPx = Math.Max(Distance(corners[0], corners[1]), Distance(corners[2], corners[3]));
        var heightPx = Math.Max(Distance(corners[0], corners[3]), Distance(corners[1], corners[2]));
        var level = _pyramid.LevelFor(widthPx, heightPx);
        var source = _pyramid.Levels[level];
        var levelSize = source.Size();
        double sx = _width / (double)levelSize.Width, sy = _height / (double)levelSize.Height;
        // level pixel (u, v) -> full picture ((u + 0.5) sx - 0.5, (v + 0.5) sy - 0.5) -> camera by the homography
        var h = homography;
        double tx = 0.5 * sx - 0.5, ty = 0.5 * sy - 0.5;
        var m = new double[]
        {
            h[0] * sx, h[1] * sy, h[0] * tx + h[1] * ty + h[2],
            h[3] * sx, h[4] * sy, h[3] * tx + h[4] * ty + h[5],
            h[6] * sx, h[7] * sy, h[6] * tx + h[7] * ty + h[8],
        };
        var pagePoints = new List<Point2f>(_points.Length);
        var start = new List<Point2f>(_points.Length);
        foreach (var p in _points)
        {
            var w = h[6] * p.X + h[7] * p.Y + h[8];
            if (w <= 1e-9) continue;
            var x = (h[0] * p.X + h[1] * p.Y + h[2]) / w;
            var y = (h[3] * p.X + h[4] * p.Y + h[5]) / w;
            if (x < Margin || y < Margin || x >= frame.Width - Margin || y >= frame.Height - Margin) continue;
            pagePoints.Add(p);
            start.Add(new Point2f((float)x, (float)y));
        }
        if (start.Count < minPoints) return null;

        // work in the part of the frame the page covers, with room for the flow's search
        var pad = 24 << Math.Max(0, pyramidLevels - 1);
        var left = Math.Max(0, (int)corners.Min(c => c.X) - pad);
        var top = Math.Max(0, (int)corners.Min(c => c.Y) - pad);
        var right = Math.Min(frame.Width, (int)corners.Max(c => c.X) + pad);
        var bottom = Math.Min(frame.Height, (int)corners.Max(c => c.Y) + pad);
        if (right - left < 32 || bottom - top < 32) return null;
        var roi = new Rect(left, top, right - left, bottom - top);
        m[2] -= left * m[8];
        m[5] -= top * m[8];
        m[0] -= left * m[6];
        m[1] -= left * m[7];
        m[3] -= top * m[6];
        m[4] -= top * m[7];
        using var hLevel = Mat.FromPixelData(3, 3, MatType.CV_64FC1, m);
        using var frameRoi = new Mat(gray, roi);
        using var warped = frameRoi.Clone();
        Cv2.WarpPerspective(source, warped, hLevel, roi.Size, InterpolationFlags.Linear, BorderTypes.Transparent);
        using var normalTemplate = Normalise(warped);
        using var normalFrame = Normalise(frameRoi);
        var from = start.Select(p => new Point2f(p.X - left, p.Y - top)).ToArray();
        Point2f[] to = [];
        Cv2.CalcOpticalFlowPyrLK(normalTemplate, normalFrame, from, ref to, out var status, out var error,
            new Size(17, 17), pyramidLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.02));
        for (var i = 0; i < to.Length; i++) to[i] = new Point2f(to[i].X + left, to[i].Y + top);
        var kept = new List<Point2f>();
        var moved = new List<Point2f>();
        for (var i = 0; i < from.Length; i++)
        {
            if (status[i] == 0 || error[i] > 20) continue;
            kept.Add(pagePoints[i]);
            moved.Add(to[i]);
        }
        if (kept.Count < minPoints) return null;
        return GeometricVerifier.FitPlane(kept, moved, _width, _height, frame, 2.0);
    }

    public void Dispose() => _pyramid.Dispose();

    // the picture divided by its local mean brightness, around mid-grey
    private static Mat Normalise(Mat gray)
    {
        using var mean = new Mat();
        Cv2.Blur(gray, mean, new Size(MeanWindow, MeanWindow));
        Cv2.Add(mean, new Scalar(6), mean);
        var result = new Mat();
        Cv2.Divide(gray, mean, result, 96);
        return result;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
