namespace Folio.Vision;

using System.Collections.Concurrent;
using System.Numerics;
using Folio.Vision.Rendering;
using OpenCvSharp;

/// <summary>The simulated desk camera: the pages of a database lie on a wooden desk as a
/// <see cref="DeskLayout"/> places them, and <see cref="Render"/> draws what a phone camera with the
/// given intrinsics sees from a pose: the desk by ray casting, every page in view by an exact
/// perspective warp of its picture (from the level of its image pyramid that best fits its size in the
/// picture), then lens blur (and, when the lighting asks, a hand's motion smear), the light of the room
/// and the torch with a little vignetting, sensor noise (and, when asked, the JPEG round trip of an
/// upload). The desk is wood, or a photograph laid on it. The same pose and lighting always give the same
/// picture.
/// Thread-safe: pictures are drawn on the caller's thread; page pictures are loaded once, on first sight.</summary>
public sealed class DeskSimulator : IDisposable
{
    private const double NearPlane = 0.01;

    private readonly PageDatabase _db;
    private readonly DeskLayout _layout;
    private readonly ConcurrentDictionary<string, Lazy<PagePyramid>> _pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, short[]> _noise = new();
    private readonly Lazy<DeskPhoto>? _surface;
    private long _sequence;
    private bool _disposed;

    public DeskSimulator(PageDatabase db, DeskLayout layout, CameraIntrinsics k)
    {
        _db = db ?? throw new ArgumentNullException(nameof(db));
        _layout = layout ?? throw new ArgumentNullException(nameof(layout));
        Intrinsics = k ?? throw new ArgumentNullException(nameof(k));
    }

    /// <summary>A desk covered by the photograph at <paramref name="surfacePhoto"/> in place of the wood
    /// (a tablecloth, a poster, a magazine's cover under the page): laid flat from the desk's origin,
    /// <paramref name="surfaceWidthMetres"/> across, repeated mirrored beyond its edges. It is loaded on
    /// the first picture drawn.</summary>
    public DeskSimulator(PageDatabase db, DeskLayout layout, CameraIntrinsics k, string surfacePhoto, double surfaceWidthMetres)
        : this(db, layout, k)
    {
        ArgumentException.ThrowIfNullOrEmpty(surfacePhoto);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(surfaceWidthMetres);
        _surface = new Lazy<DeskPhoto>(() => DeskPhoto.Load(surfacePhoto, surfaceWidthMetres));
    }

    public CameraIntrinsics Intrinsics { get; }

    public DeskLayout Layout => _layout;

    public PageDatabase Database => _db;

    /// <summary>The camera picture from <paramref name="pose"/>. Each call gets the next frame number.</summary>
    public CameraFrame Render(PhonePose pose, DeskLighting lighting)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(lighting);
        var k = Intrinsics;
        using var frame = new Mat(k.Height, k.Width, MatType.CV_8UC3);
        if (_surface is null) DeskSurface.Draw(frame, k, pose);
        else _surface.Value.Draw(frame, k, pose);
        foreach (var page in _db.Pages)
        {
            if (!_layout.Contains(page.Id)) continue;
            var corners = ProjectPageCornersCamera(page, pose);
            if (corners is null || !MightBeInView(corners, k)) continue;
            DrawPage(frame, page, corners, pose);
        }
        if (lighting.Glare > 0 || lighting.Thumb) Spoil(frame, lighting);
        if (lighting.Blur > 0.05) Cv2.GaussianBlur(frame, frame, new Size(0, 0), lighting.Blur);
        if (lighting.MotionBlur >= 1) CameraSpoilers.Smear(frame, lighting.MotionBlur, lighting.MotionAngle);
        var bytes = new byte[k.Width * k.Height * 3];
        unsafe
        {
            fixed (byte* dst = bytes)
            {
                Buffer.MemoryCopy((void*)frame.Data, dst, bytes.Length, bytes.Length);
            }
        }
        var noise = lighting.Noise > 0 ? NoiseTable(lighting.Noise, lighting.NoiseSeed) : null;
        SensorLight.Apply(bytes, k, lighting, TorchStrength(pose, lighting), noise);
        if (lighting.JpegQuality > 0) bytes = CameraSpoilers.JpegRoundTrip(bytes, k.Width, k.Height, lighting.JpegQuality);
        return new CameraFrame(k.Width, k.Height, bytes, Interlocked.Increment(ref _sequence));
    }

    /// <summary><paramref name="pose"/> turned about the camera's own centre so that
    /// <paramref name="deskPoint"/> appears at <paramref name="picturePoint"/> (pixels): a reader pointing
    /// the phone a little beside the page. The line of sight to the point is kept, so the page is seen
    /// from where it was (its slant the same), only elsewhere in the picture. The turn is the least one;
    /// the point must lie in front of the camera.</summary>
    public PhonePose Aim(PhonePose pose, Vector3 deskPoint, Vector2 picturePoint)
    {
        var k = Intrinsics;
        var seen = pose.ToCamera(deskPoint);
        if (seen.Z < NearPlane) throw new ArgumentException("the point to aim at lies behind the camera", nameof(deskPoint));
        var from = Vector3.Normalize(new Vector3((float)((picturePoint.X - k.Cx) / k.Fx), (float)(-(picturePoint.Y - k.Cy) / k.Fy), 1));
        var to = Vector3.Normalize(seen);
        var axis = Vector3.Cross(from, to);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (axis.LengthSquared() < 1e-12f || angle < 1e-6f) return pose;
        // the camera turns by the least rotation taking the wanted ray onto the point's present one
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        return pose with { Rotation = Quaternion.Normalize(Quaternion.Concatenate(turn, pose.Rotation)) };
    }

    /// <summary>The share of the page's area in the picture that lies inside the picture's frame (0 to
    /// 1); 0 when a corner lies behind the camera or the page is not on the desk.</summary>
    public double ShareInView(string pageId, PhonePose pose)
    {
        var corners = ProjectPageCorners(pageId, pose);
        if (corners is null) return 0;
        var whole = Math.Abs(Area(corners));
        return whole < 1e-9 ? 0 : Math.Abs(Area(ClipToFrame(corners, Intrinsics.Width, Intrinsics.Height))) / whole;
    }

    /// <summary>The page's corners in the picture seen from <paramref name="pose"/>, in pixels, in the
    /// order top-left, top-right, bottom-right, bottom-left of the page picture; null when the page is
    /// not on the desk or a corner lies behind the camera. Corners may lie outside the picture.</summary>
    public Vector2[]? ProjectPageCorners(string pageId, PhonePose pose)
    {
        var page = _db.Find(pageId);
        if (page is null || !_layout.Contains(pageId)) return null;
        var cam = ProjectPageCornersCamera(page, pose);
        if (cam is null || cam.Any(c => c.Z < NearPlane)) return null;
        return cam.Select(c => Project(c, Intrinsics)).ToArray();
    }

    /// <summary>A pose looking straight at the page's centre from <paramref name="distanceMetres"/>,
    /// tilted away from the page's normal by <paramref name="tiltDegrees"/> (0: straight down; the phone
    /// leans back towards the page's bottom edge, as a reader holds it) and turned about the page's normal
    /// by <paramref name="yawDegrees"/>. At yaw 0 the page's top edge is up in the picture.</summary>
    public PhonePose PoseLookingAt(string pageId, double distanceMetres, double tiltDegrees, double yawDegrees)
    {
        var placement = _layout.Placement(pageId);
        if (distanceMetres <= NearPlane) throw new ArgumentOutOfRangeException(nameof(distanceMetres), distanceMetres, "the phone must be in front of the page");
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (float)(-tiltDegrees * Math.PI / 180));
        var yaw = Quaternion.CreateFromAxisAngle(DeskAxes.Up, (float)(yawDegrees * Math.PI / 180));
        var aroundPage = Quaternion.Concatenate(Quaternion.Concatenate(tilt, yaw), placement.Rotation);
        var rotation = Quaternion.Normalize(Quaternion.Concatenate(down, aroundPage));
        var position = placement.Centre + Vector3.Transform(new Vector3(0, (float)distanceMetres, 0), aroundPage);
        return new PhonePose(position, rotation);
    }

    /// <summary>The distance at which a page seen straight on fills <paramref name="fraction"/> of the
    /// picture's height (1: the page's height spans the whole picture).</summary>
    public double DistanceForFraction(string pageId, double fraction)
    {
        var page = _db.Find(pageId) ?? throw new KeyNotFoundException($"page '{pageId}' is not in the database");
        return page.HeightMetres * Intrinsics.Fy / (fraction * Intrinsics.Height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var lazy in _pictures.Values)
            if (lazy.IsValueCreated) lazy.Value.Dispose();
        if (_surface is { IsValueCreated: true }) _surface.Value.Dispose();
    }

    private static double Area(IReadOnlyList<Vector2> polygon)
    {
        var sum = 0.0;
        for (var i = 0; i < polygon.Count; i++)
        {
            var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Count]);
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return sum / 2;
    }

    // the polygon cut to 0..width, 0..height, one side of the frame at a time
    private static List<Vector2> ClipToFrame(IEnumerable<Vector2> polygon, int width, int height)
    {
        var points = polygon.ToList();
        // each side as a signed distance, non-negative inside
        Func<Vector2, float>[] sides = [p => p.X, p => p.Y, p => width - p.X, p => height - p.Y];
        foreach (var inside in sides)
        {
            var kept = new List<Vector2>();
            for (var i = 0; i < points.Count; i++)
            {
                var (a, b) = (points[i], points[(i + 1) % points.Count]);
                float da = inside(a), db = inside(b);
                if (da >= 0) kept.Add(a);
                if ((da >= 0) != (db >= 0)) kept.Add(Vector2.Lerp(a, b, da / (da - db)));
            }
            points = kept;
            if (points.Count == 0) break;
        }
        return points;
    }

    internal static Vector2 Project(Vector3 c, CameraIntrinsics k) =>
        new((float)(k.Cx + k.Fx * c.X / c.Z), (float)(k.Cy - k.Fy * c.Y / c.Z));

    private Vector3[]? ProjectPageCornersCamera(PageEntry page, PhonePose pose)
    {
        if (!_layout.Contains(page.Id)) return null;
        var placement = _layout.Placement(page.Id);
        float hw = (float)page.WidthMetres / 2, hh = (float)page.HeightMetres / 2;
        Vector3[] local = [new(-hw, 0, hh), new(hw, 0, hh), new(hw, 0, -hh), new(-hw, 0, -hh)];
        var cam = local.Select(p => pose.ToCamera(placement.ToDesk(p))).ToArray();
        return cam.All(c => c.Z < NearPlane) ? null : cam;
    }

    private static bool MightBeInView(Vector3[] cam, CameraIntrinsics k)
    {
        // a quick rejection only: every corner beyond the same side of the view
        var front = cam.Where(c => c.Z >= NearPlane).ToArray();
        if (front.Length < cam.Length) return true;
        var px = front.Select(c => Project(c, k)).ToArray();
        return !(px.All(p => p.X < 0) || px.All(p => p.X >= k.Width) || px.All(p => p.Y < 0) || px.All(p => p.Y >= k.Height));
    }

    private void DrawPage(Mat frame, PageEntry page, Vector3[] cam, PhonePose pose)
    {
        var k = Intrinsics;
        var pyramid = _pictures.GetOrAdd(page.Id, _ => new Lazy<PagePyramid>(() => PagePyramid.Load(page.ImagePath))).Value;
        var inFront = cam.All(c => c.Z >= NearPlane);
        var projected = inFront ? cam.Select(c => Project(c, k)).ToArray() : null;
        var heightPx = projected is null
            ? k.Height
            : Math.Max(Vector2.Distance(projected[0], projected[3]), Vector2.Distance(projected[1], projected[2]));
        var widthPx = projected is null
            ? k.Width
            : Math.Max(Vector2.Distance(projected[0], projected[1]), Vector2.Distance(projected[2], projected[3]));
        var level = pyramid.LevelFor(widthPx, heightPx);
        var src = pyramid.Levels[level];
        var polygon = inFront ? projected! : ClippedOutline(cam, k);
        if (polygon.Length < 3) return;
        var minX = Math.Max(0, (int)Math.Floor(polygon.Min(p => p.X)));
        var minY = Math.Max(0, (int)Math.Floor(polygon.Min(p => p.Y)));
        var maxX = Math.Min(k.Width, (int)Math.Ceiling(polygon.Max(p => p.X)) + 1);
        var maxY = Math.Min(k.Height, (int)Math.Ceiling(polygon.Max(p => p.Y)) + 1);
        if (maxX <= minX || maxY <= minY) return;
        var roi = new Rect(minX, minY, maxX - minX, maxY - minY);
        var h = PageHomography(cam, src, k);
        using var shift = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        shift.Set(0, 2, -(double)minX);
        shift.Set(1, 2, -(double)minY);
        using var hRoi = shift * h;
        using var target = new Mat(frame, roi);
        if (inFront)
        {
            Cv2.WarpPerspective(src, target, hRoi, roi.Size, InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        else
        {
            using var warped = new Mat(roi.Size, MatType.CV_8UC3, Scalar.All(0));
            Cv2.WarpPerspective(src, warped, hRoi, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant);
            using var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
            Cv2.FillConvexPoly(mask, polygon.Select(p => new Point((int)Math.Round(p.X - minX), (int)Math.Round(p.Y - minY))).ToArray(), Scalar.All(255));
            warped.CopyTo(target, mask);
        }
        h.Dispose();
    }

    // page-picture pixels (of the chosen level) to camera pixels; exact for the page's plane
    private static Mat PageHomography(Vector3[] cam, Mat src, CameraIntrinsics k)
    {
        var topRight = cam[1];
        var bottomLeft = cam[3];
        var topLeft = cam[0];
        var du = (topRight - topLeft) / src.Width;
        var dv = (bottomLeft - topLeft) / src.Height;
        // pixel centres sit at whole coordinates, so the page's corner is half a pixel before the first centre:
        // camera point = origin + u * du + v * dv; pixel = K' * point with the y axis turned down
        var origin = topLeft + 0.5f * du + 0.5f * dv;
        var m = new double[3, 3]
        {
            { k.Fx * du.X + k.Cx * du.Z, k.Fx * dv.X + k.Cx * dv.Z, k.Fx * origin.X + k.Cx * origin.Z },
            { -k.Fy * du.Y + k.Cy * du.Z, -k.Fy * dv.Y + k.Cy * dv.Z, -k.Fy * origin.Y + k.Cy * origin.Z },
            { du.Z, dv.Z, origin.Z },
        };
        var h = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                h.Set(r, c, m[r, c]);
        return h;
    }

    // the part of the page in front of the near plane, as picture points
    private static Vector2[] ClippedOutline(Vector3[] cam, CameraIntrinsics k)
    {
        var outline = new List<Vector2>();
        for (var i = 0; i < cam.Length; i++)
        {
            var a = cam[i];
            var b = cam[(i + 1) % cam.Length];
            var aIn = a.Z >= NearPlane;
            var bIn = b.Z >= NearPlane;
            if (aIn) outline.Add(Project(a, k));
            if (aIn != bIn)
            {
                var t = (float)((NearPlane - a.Z) / (b.Z - a.Z));
                outline.Add(Project(Vector3.Lerp(a, b, t), k));
            }
        }
        // keep the outline inside a generous margin so the mask stays drawable
        return outline.Select(p => Vector2.Clamp(p, new Vector2(-4 * k.Width, -4 * k.Height), new Vector2(5 * k.Width, 5 * k.Height))).ToArray();
    }

    // the lamp's reflection and the reader's thumb, placed by the seed so a view can be drawn again
    private static void Spoil(Mat frame, DeskLighting lighting)
    {
        var random = new Random(StableSeed.Combine(lighting.NoiseSeed, 0x5A));
        int w = frame.Width, h = frame.Height;
        if (lighting.Glare > 0)
        {
            double gx = w * (0.25 + 0.5 * random.NextDouble()), gy = h * (0.25 + 0.5 * random.NextDouble());
            double sx = w * (0.06 + 0.08 * random.NextDouble()), sy = sx * (0.5 + random.NextDouble());
            var strength = Math.Min(1, lighting.Glare);
            int x0 = Math.Max(0, (int)(gx - 3 * sx)), x1 = Math.Min(w, (int)(gx + 3 * sx));
            int y0 = Math.Max(0, (int)(gy - 3 * sy)), y1 = Math.Min(h, (int)(gy + 3 * sy));
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    double dx = (x - gx) / sx, dy = (y - gy) / sy;
                    var g = strength * Math.Exp(-(dx * dx + dy * dy) / 2);
                    unsafe
                    {
                        var p = (byte*)frame.Ptr(y, x);
                        for (var c = 0; c < 3; c++) p[c] = (byte)(p[c] + (255 - p[c]) * g);
                    }
                }
            }
        }
        if (lighting.Thumb)
        {
            // a rounded thumb from the bottom edge, leaning in, with a nail near its tip
            var baseX = w * (0.2 + 0.6 * random.NextDouble());
            var reach = h * (0.25 + 0.2 * random.NextDouble());
            var angle = -25 + 50 * random.NextDouble();
            var width = w * (0.09 + 0.04 * random.NextDouble());
            var skin = new Scalar(110 + random.Next(40), 140 + random.Next(40), 190 + random.Next(50));
            var centre = new Point2f((float)(baseX + Math.Sin(angle * Math.PI / 180) * reach / 2), (float)(h - reach / 2 + width * 0.3));
            frame.Ellipse(new RotatedRect(centre, new Size2f(width, reach + width), (float)angle), skin, -1, LineTypes.AntiAlias);
            var tip = new Point2f((float)(baseX + Math.Sin(angle * Math.PI / 180) * (reach - width * 0.5)), (float)(h - reach + width * 0.55));
            frame.Ellipse(new RotatedRect(tip, new Size2f((float)(width * 0.6), (float)(width * 0.7)), (float)angle), new Scalar(skin.Val0 + 25, skin.Val1 + 25, skin.Val2 + 25), -1, LineTypes.AntiAlias);
        }
    }

    private static double TorchStrength(PhonePose pose, DeskLighting lighting)
    {
        if (!lighting.Torch) return 0;
        // the torch's light on the desk falls off with the square of the distance along the view
        var forward = pose.Forward;
        var distance = forward.Y < -1e-3 ? pose.Position.Y / -forward.Y : 3.0;
        distance = Math.Clamp(distance, 0.05, 3.0);
        return Math.Min(1.2, 0.6 * Math.Pow(0.4 / distance, 2));
    }

    private short[] NoiseTable(double sigma, int seed) =>
        _noise.GetOrAdd(HashCode.Combine(seed, (int)Math.Round(sigma * 100)), _ =>
        {
            var k = Intrinsics;
            var random = new Random(seed);
            var table = new short[k.Width * k.Height * 3];
            for (var i = 0; i < table.Length; i += 2)
            {
                // Box-Muller: two normal values from two uniform ones
                var u1 = 1.0 - random.NextDouble();
                var u2 = random.NextDouble();
                var r = Math.Sqrt(-2 * Math.Log(u1)) * sigma;
                table[i] = (short)Math.Round(r * Math.Cos(2 * Math.PI * u2));
                if (i + 1 < table.Length) table[i + 1] = (short)Math.Round(r * Math.Sin(2 * Math.PI * u2));
            }
            return table;
        });
}
