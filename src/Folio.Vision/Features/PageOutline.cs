namespace Folio.Vision.Features;

using OpenCvSharp;

/// <summary>Four-sided outlines in a camera picture that may be a whole page lying in view: closed
/// contours of the picture's edges (a page's edge against the desk is its strongest) simplified to
/// convex quadrilaterals of a page's size. A page of a few flat shapes or of one repeated motif gives
/// feature matching little to hold on to, but its outline still says where it lies; the recogniser tries
/// the candidates on each outline (<see cref="PageRecognizer"/>). Thread-safe: pure functions.</summary>
internal static class PageOutline
{
    /// <summary>Most outlines returned, largest first.</summary>
    public const int MaxOutlines = 4;

    /// <summary>Least area of an outline, as a share of the picture's: a page held far off, a sixth of the
    /// picture's height, and tilted steeply covers little more than half a percent.</summary>
    private const double MinArea = 0.006;

    /// <summary>Most area of an outline, as a share of the picture's (the picture's own border is no page).</summary>
    private const double MaxArea = 0.97;

    /// <summary>Least share of its hull a region must fill.</summary>
    private const double MinSolidity = 0.8;

    /// <summary>Least share of its hull the part in view of a page the border cuts must fill.</summary>
    private const double MinCutSolidity = 0.6;

    /// <summary>Outlines of <paramref name="picture"/> (8-bit grey or BGR), corners in the picture's turning sense
    /// of a page (top-left, top-right, bottom-right, bottom-left, up to which corner comes first).</summary>
    public static List<Point2f[]> Find(Mat picture)
    {
        var found = FindAt(picture, 1, null);
        // a soft picture's edges are sharper, and break less, at half its size
        using var half = new Mat();
        Cv2.PyrDown(picture, half);
        foreach (var (corners, area) in FindAt(half, 2, null))
            if (!found.Any(f => Near(f.Corners, corners, 0.03 * Math.Sqrt(area)))) found.Add((corners, area));
        // the page under the centre first (the one aimed at), then the largest
        var centre = new Point2f((picture.Width - 1) / 2f, (picture.Height - 1) / 2f);
        return found.OrderByDescending(f => Holds(f.Corners, centre)).ThenByDescending(f => f.Area).Take(MaxOutlines).Select(f => f.Corners).ToList();
    }

    /// <summary>Least share of a side's run (its length along the picture's rows or columns, whichever is
    /// longer) that edge points must follow for the side to be laid on them.</summary>
    private const double MinSideSupport = 0.5;

    /// <summary>How far inside its hull a side's edge may lie, as a share of the side's length.</summary>
    private const double SideReach = 0.08;

    /// <summary>Most distance of an edge point from a side's line for the point to follow it, in pixels.</summary>
    private const double OnLine = 1;

    /// <summary>Share of a side at each end left out when its edge is sought: the next side's edge runs in there.</summary>
    private const double SideEnds = 0.08;

    /// <summary>The edge points of the whole picture (its edges found as the outlines' are, not grown), for
    /// <see cref="OnEdges"/>.</summary>
    public static Point[] EdgePoints(Mat picture)
    {
        using var edges = Edges(picture);
        using var points = new Mat();
        Cv2.FindNonZero(edges, points);
        if (points.Empty()) return [];
        points.GetArray(out Point[] array);
        return array;
    }

    /// <summary>The outline with each side laid on the straight run of edge points along it, its corners
    /// where those sides meet. An outline is the hull of the page's edges grown and closed: the desk's
    /// grain or a shadow touching the page bulges it by a few pixels, which is a tenth of a repeat of a
    /// fine motif on a small page, and then no page looks like what the outline holds. A side's edge is
    /// the outermost line, no farther out than the hull's side and at most <see cref="SideReach"/> of the
    /// side inside it, that edge points follow along <see cref="MinSideSupport"/> of its run (a page's
    /// edge against the desk lies outside its own marks, such as a band along its head); the line is then
    /// fitted to the points that follow it. The outline stays as found when no line of a side is followed
    /// so far (a page's edge faint against the desk) or a corner would move by more than that reach of its
    /// diagonal: then <paramref name="corners"/> itself is returned. Neither form is always the better: a
    /// motif of straight rows along the page's edge, where the edge itself is broken, draws a side onto the
    /// motif, so the recogniser lays pages on both.
    /// Written out here: the library's line fit is robust to scattered points but not to the parallel
    /// runs (the page's own marks, the neighbour's edge) this must choose between.</summary>
    internal static Point2f[] OnEdges(Point2f[] corners, Point[] points)
    {
        var centre = new Point2f(corners.Average(c => c.X), corners.Average(c => c.Y));
        var sides = new (double Nx, double Ny, double C)[4];
        for (var i = 0; i < 4; i++)
        {
            if (SideOnEdges(corners[i], corners[(i + 1) % 4], centre, points) is not { } side) return corners;
            sides[i] = side;
        }
        var reach = SideReach * Math.Sqrt(Dot(Minus(corners[2], corners[0]), Minus(corners[2], corners[0])));
        var laid = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            // corner i is where the side ending at it meets the side starting from it
            var (a, b) = (sides[(i + 3) % 4], sides[i]);
            var det = a.Nx * b.Ny - a.Ny * b.Nx;
            if (Math.Abs(det) < 1e-6) return corners;
            var meet = new Point2f((float)((a.Ny * b.C - b.Ny * a.C) / det), (float)((b.Nx * a.C - a.Nx * b.C) / det));
            var moved = Minus(meet, corners[i]);
            if (Dot(moved, moved) > reach * reach) return corners;
            laid[i] = meet;
        }
        return laid;
    }

    // the line (unit normal pointing out of the outline, offset: n.p + c = 0) of the edge points along
    // the side from `a` to `b`, or null when too few follow any line (see OnEdges)
    private static (double Nx, double Ny, double C)? SideOnEdges(Point2f a, Point2f b, Point2f centre, Point[] points)
    {
        var along = Minus(b, a);
        var length = Math.Sqrt(Dot(along, along));
        if (length < 8) return null;
        double ux = along.X / length, uy = along.Y / length, nx = -uy, ny = ux;
        if ((centre.X - a.X) * nx + (centre.Y - a.Y) * ny > 0) (nx, ny) = (-nx, -ny);
        // the points near the side, away from its ends (where the next side's edge runs in): how far
        // along it (0 to 1) and how far out of it (outwards positive)
        var steps = (int)Math.Ceiling(Math.Max(3, SideReach * length));
        var near = new List<(double Along, double Out, Point Point)>();
        foreach (var p in points)
        {
            double px = p.X - a.X, py = p.Y - a.Y;
            var t = (px * ux + py * uy) / length;
            var d = px * nx + py * ny;
            if (t < SideEnds || t > 1 - SideEnds || d > OnLine + 1 || d < -steps) continue;
            near.Add((t, d, p));
        }
        var run = (1 - 2 * SideEnds) * Math.Max(Math.Abs(along.X), Math.Abs(along.Y));
        if (near.Count < MinSideSupport * run) return null;
        // votes for the lines from (offset at a) to (offset at b), whole pixels from `steps` inside to one out
        var bins = steps + 2;
        var votes = new int[bins, bins];
        foreach (var (t, d, _) in near)
        {
            for (var i = 0; i < bins; i++)
            {
                // the offsets at b that put the line within OnLine of the point
                var atA = i - steps;
                var low = (d - OnLine - (1 - t) * atA) / t;
                var high = (d + OnLine - (1 - t) * atA) / t;
                for (var j = Math.Max(0, (int)Math.Ceiling(low) + steps); j <= Math.Min(bins - 1, (int)Math.Floor(high) + steps); j++) votes[i, j]++;
            }
        }
        // the outermost line well followed
        var (outA, outB) = (-1, -1);
        for (var i = 0; i < bins; i++)
            for (var j = 0; j < bins; j++)
                if (votes[i, j] >= MinSideSupport * run && i + j > outA + outB) (outA, outB) = (i, j);
        if (outA < 0) return null;
        var follow = new List<Point2f>();
        foreach (var (t, d, p) in near)
            if (Math.Abs(d - ((1 - t) * (outA - steps) + t * (outB - steps))) <= OnLine + 0.5) follow.Add(new Point2f(p.X, p.Y));
        if (follow.Count < MinSideSupport * run) return null;
        var line = Cv2.FitLine(follow, DistanceTypes.L2, 0, 0.01, 0.01);
        double lx = -line.Vy, ly = line.Vx;
        if (lx * nx + ly * ny < 0) (lx, ly) = (-lx, -ly);
        return (lx, ly, -(lx * line.X1 + ly * line.Y1));
    }

    /// <summary><paramref name="outlines"/> and, after them, each one laid on the picture's edges
    /// (<paramref name="points"/>, see <see cref="OnEdges"/>) where that moves it: pages are laid on both.</summary>
    public static List<Point2f[]> AndOnEdges(List<Point2f[]> outlines, Point[] points)
    {
        var laid = outlines.Select(o => OnEdges(o, points)).Where((o, i) => !ReferenceEquals(o, outlines[i]));
        return [.. outlines, .. laid];
    }

    private static Point2f Minus(Point2f p, Point2f q) => new(p.X - q.X, p.Y - q.Y);

    // the picture's edges (8-bit, 255 on an edge), slightly smoothed first against the sensor's noise;
    // in a colour picture the library takes the strongest channel's gradient: a page and a desk often
    // differ in hue more than in brightness (a cyan page on light wood, a red one on dark leaves), and
    // in grey their edge is faint
    private static Mat Edges(Mat picture)
    {
        using var smooth = new Mat();
        Cv2.GaussianBlur(picture, smooth, new Size(5, 5), 1.2);
        var edges = new Mat();
        Cv2.Canny(smooth, edges, 25, 75);
        return edges;
    }

    /// <summary>Outlines of a page the border of <paramref name="picture"/> cuts (a page partly out of the
    /// frame), each completed beyond the border in the ways <see cref="Completions"/> gives.</summary>
    public static List<Point2f[]> FindCut(Mat picture)
    {
        var cut = new List<Point2f[]>();
        FindAt(picture, 1, cut);
        return cut;
    }

    // outlines in a picture shrunk `scale` times, corners and areas in the full picture's pixels; with
    // `cut`, the picture's border closes the regions it cuts, whose completions `cut` receives
    private static List<(Point2f[] Corners, double Area)> FindAt(Mat picture, int scale, List<Point2f[]>? cut)
    {
        using var edges = Edges(picture);
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        Cv2.Dilate(edges, edges, kernel);
        // the edges closed into solid blobs, thin lines (the desk's grain) opened away: a page dense with
        // marks, its ground broken into small pieces
        using var closeKernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(7, 7));
        using var openKernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(11, 11));
        using var blobs = new Mat();
        Cv2.MorphologyEx(edges, blobs, MorphTypes.Close, closeKernel);
        Cv2.MorphologyEx(blobs, blobs, MorphTypes.Open, openKernel);
        Cv2.FindContours(blobs, out var solids, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        // the regions between edges: the paper of a page of a few shapes; and the outer bounds of the
        // edges: a page of marks all over
        Cv2.FindContours(edges, out var regions, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        if (cut is not null)
        {
            // the paper of a page the picture's border cuts is closed by the border
            edges.Rectangle(new Rect(0, 0, edges.Width, edges.Height), Scalar.All(255), 1);
            Cv2.FindContours(edges, out var closed, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
            regions = [.. regions, .. closed];
        }
        var frameArea = (double)picture.Width * picture.Height;
        var found = new List<(Point2f[] Corners, double Area)>();
        foreach (var contour in regions.Concat(solids))
        {
            if (contour.Length < 4) continue;
            // the page's ground between its marks, or its paper around its shapes, is one region whose
            // hull is the page; a region much smaller than its hull is no page
            var hull = Cv2.ConvexHull(contour);
            var area = Cv2.ContourArea(hull);
            if (area < MinArea * frameArea || area > MaxArea * frameArea) continue;
            // the border cuts through the page's shapes too, which then bite into its paper
            if (Cv2.ContourArea(contour) < (cut is null ? MinSolidity : MinCutSolidity) * area) continue;
            var approx = Cv2.ApproxPolyDP(hull, 0.025 * Cv2.ArcLength(hull, true), true);
            Point2f Full(Point2f c) => new((c.X + 0.5f) * scale - 0.5f, (c.Y + 0.5f) * scale - 0.5f);
            if (cut is not null)
            {
                if (approx.Length is < 4 or > 6 || !Cv2.IsContourConvex(approx)) continue;
                var polygon = approx.Select(p => Full(new Point2f(p.X, p.Y))).ToArray();
                if (Cross(polygon[0], polygon[1], polygon[2]) <= 0) Array.Reverse(polygon);
                if (TouchesBorder(polygon, picture.Width * scale, picture.Height * scale)) cut.AddRange(Completions(polygon, new Size(picture.Width * scale, picture.Height * scale)));
                continue;
            }
            if (Quadrilateral(approx, area) is not { } corners) continue;
            // a corner cut off short (a thumb over it, blur rounding it) hides inside the coarse
            // simplification, which keeps one end of the cut as the corner: the finer one shows the cut
            if (approx.Length == 4 && Quadrilateral(Cv2.ApproxPolyDP(hull, 0.008 * Cv2.ArcLength(hull, true), true), area) is { } sharper) corners = sharper;
            if (Cross(corners[0], corners[1], corners[2]) <= 0) Array.Reverse(corners);
            if (TouchesBorder(corners, picture.Width, picture.Height)) continue;
            corners = corners.Select(Full).ToArray();
            area *= scale * scale;
            if (found.Any(f => Near(f.Corners, corners, 0.03 * Math.Sqrt(area)))) continue;
            found.Add((corners, area));
        }
        return found;
    }

    /// <summary>Most area a quadrilateral laid on a hull's four longest sides may add to the hull, as a
    /// share of it: a thumb over one corner, or a corner rounded off by blur, cuts off a small
    /// triangle.</summary>
    private const double MaxCornerCut = 0.2;

    // the four corners of a simplified hull: its own when it has four; with five or six, where its four
    // longest sides meet, when those hold most of its outline (a page with a corner hidden or blunted)
    private static Point2f[]? Quadrilateral(Point[] approx, double hullArea)
    {
        if (approx.Length is < 4 or > 6 || !Cv2.IsContourConvex(approx)) return null;
        var points = approx.Select(p => new Point2f(p.X, p.Y)).ToArray();
        if (points.Length == 4) return points;
        var n = points.Length;
        var longest = Enumerable.Range(0, n).OrderByDescending(i => Length(points[i], points[(i + 1) % n])).Take(4).Order().ToArray();
        var corners = new Point2f[4];
        for (var k = 0; k < 4; k++)
        {
            var (a, b) = (longest[k], longest[(k + 1) % 4]);
            var meet = Cross3(Line(points[a], points[(a + 1) % n]), Line(points[b], points[(b + 1) % n]));
            if (Math.Abs(meet[2]) < 1e-9) return null;
            corners[k] = new Point2f((float)(meet[0] / meet[2]), (float)(meet[1] / meet[2]));
        }
        if (Enumerable.Range(0, 4).Any(i => Cross(corners[i], corners[(i + 1) % 4], corners[(i + 2) % 4]) * Cross(points[0], points[1], points[2]) <= 0)) return null;
        return Cv2.ContourArea(corners) <= (1 + MaxCornerCut) * hullArea ? corners : null;
    }

    private static double Length(Point2f a, Point2f b) => Math.Sqrt(Dot(Minus(b, a), Minus(b, a)));

    // a page cut by the picture's border has no true corner there
    private static bool TouchesBorder(Point2f[] corners, int width, int height) =>
        corners.Any(c => OnBorder(c, width, height));

    private static bool OnBorder(Point2f c, int width, int height) => c.X < 3 || c.Y < 3 || c.X > width - 4 || c.Y > height - 4;

    /// <summary>Focal lengths, as shares of the picture's long side, a page cut by the border with two
    /// corners in view is completed for: from a wide phone camera's to a narrow one's.</summary>
    private static readonly double[] CutFocals = [0.5, 0.65, 0.8, 1.0, 1.25];

    /// <summary>The whole outline of a page the picture's border cuts, from the convex outline of the part
    /// in view (<paramref name="polygon"/>, in the page's turning sense): its corners off the border are
    /// the page's, and the sides that run from them to the border are the page's sides. With three
    /// corners in view, the fourth is where those two sides meet. With two, the sides' far ends depend on
    /// the camera: for each focal length of <see cref="CutFocals"/>, the page (its visible edge as its
    /// width, or as its height) is laid square to its sides in space and its far corners projected back.
    /// None for any other cut.</summary>
    internal static List<Point2f[]> Completions(Point2f[] polygon, Size frame)
    {
        var n = polygon.Length;
        var inside = polygon.Select(c => !OnBorder(c, frame.Width, frame.Height)).ToArray();
        var completions = new List<Point2f[]>();
        var count = inside.Count(x => x);
        if (count is < 2 or > 3) return completions;
        // the first corner in view after one on the border; the corners in view must follow it in a run
        var first = Enumerable.Range(0, n).FirstOrDefault(i => inside[i] && !inside[(i + n - 1) % n], -1);
        if (first < 0 || Enumerable.Range(0, count).Any(k => !inside[(first + k) % n])) return completions;
        var corners = Enumerable.Range(0, count).Select(k => polygon[(first + k) % n]).ToArray();
        var entry = polygon[(first + n - 1) % n];
        var exit = polygon[(first + count) % n];
        var sideIn = Line(entry, corners[0]);
        var sideOut = Line(corners[^1], exit);
        if (count == 3)
        {
            var meet = Cross3(sideIn, sideOut);
            if (Math.Abs(meet[2]) < 1e-9) return completions;
            var fourth = new Point2f((float)(meet[0] / meet[2]), (float)(meet[1] / meet[2]));
            // beyond the border on both sides
            if (InView(fourth, frame) || Dot(fourth - corners[^1], exit - corners[^1]) <= 0 || Dot(fourth - corners[0], entry - corners[0]) <= 0) return completions;
            completions.Add([corners[0], corners[1], corners[2], fourth]);
            return completions;
        }
        // two corners: a = corners[0], b = corners[1]; the page runs from b towards `exit` and from a
        // towards `entry`, the two sides meeting at their vanishing point
        var vanishing = Cross3(sideOut, sideIn);
        double cx = (frame.Width - 1) / 2.0, cy = (frame.Height - 1) / 2.0, longSide = Math.Max(frame.Width, frame.Height);
        foreach (var share in CutFocals)
        {
            var f = share * longSide;
            double[] Ray(Point2f p) => [(p.X - cx) / f, (p.Y - cy) / f, 1];
            // the sides' direction in space, pointing from the corners towards the border
            var direction = Normalized([(vanishing[0] - cx * vanishing[2]) / f, (vanishing[1] - cy * vanishing[2]) / f, vanishing[2]]);
            var a = Ray(corners[0]);
            var towards = Project(Add(a, Scale(direction, 1e-3)), f, cx, cy);
            if (towards is null) continue;
            if (Dot(towards.Value - corners[0], entry - corners[0]) < 0) direction = Scale(direction, -1);
            // b's depth puts the visible edge square to the sides
            var rayB = Ray(corners[1]);
            var along = DotProduct(rayB, direction);
            if (Math.Abs(along) < 1e-9) continue;
            var b = Scale(rayB, DotProduct(a, direction) / along);
            if (b[2] <= 0) continue;
            var edge = Math.Sqrt(DotProduct(Subtract(b, a), Subtract(b, a)));
            foreach (var aspect in new[] { PageGenerator.DefaultHeight / (double)PageGenerator.DefaultWidth, PageGenerator.DefaultWidth / (double)PageGenerator.DefaultHeight })
            {
                var farA = Project(Add(a, Scale(direction, edge * aspect)), f, cx, cy);
                var farB = Project(Add(b, Scale(direction, edge * aspect)), f, cx, cy);
                if (farA is null || farB is null) continue;
                Point2f[] quad = [corners[0], corners[1], farB.Value, farA.Value];
                // the far corners out of view, the whole still convex
                if (InView(farA.Value, frame) || InView(farB.Value, frame)) continue;
                if (Enumerable.Range(0, 4).All(i => Cross(quad[i], quad[(i + 1) % 4], quad[(i + 2) % 4]) > 0)) completions.Add(quad);
            }
        }
        return completions;
    }

    // inside the picture and off its border: a corner that would be seen
    private static bool InView(Point2f p, Size frame) => p.X >= 3 && p.Y >= 3 && p.X <= frame.Width - 4 && p.Y <= frame.Height - 4;

    // homogeneous points, lines and rays in double precision (lines through picture points run to
    // hundreds of thousands, beyond what the library's single-precision vectors keep exact)
    private static double[] Line(Point2f p, Point2f q) => Cross3([p.X, p.Y, 1], [q.X, q.Y, 1]);

    private static double[] Cross3(double[] u, double[] v) => [u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0]];

    private static double DotProduct(double[] u, double[] v) => u[0] * v[0] + u[1] * v[1] + u[2] * v[2];

    private static double Dot(Point2f u, Point2f v) => u.X * v.X + u.Y * v.Y;

    private static double[] Add(double[] u, double[] v) => [u[0] + v[0], u[1] + v[1], u[2] + v[2]];

    private static double[] Subtract(double[] u, double[] v) => [u[0] - v[0], u[1] - v[1], u[2] - v[2]];

    private static double[] Scale(double[] u, double k) => [u[0] * k, u[1] * k, u[2] * k];

    private static double[] Normalized(double[] u) => Scale(u, 1 / Math.Sqrt(DotProduct(u, u)));

    private static Point2f? Project(double[] p, double f, double cx, double cy) =>
        p[2] <= 1e-9 ? null : new Point2f((float)(f * p[0] / p[2] + cx), (float)(f * p[1] / p[2] + cy));

    private static bool Holds(Point2f[] corners, Point2f point)
    {
        for (var i = 0; i < 4; i++)
            if (Cross(corners[i], corners[(i + 1) % 4], point) < 0) return false;
        return true;
    }

    private static double Cross(Point2f a, Point2f b, Point2f c) => (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);

    // the same four corners up to where the list starts
    private static bool Near(Point2f[] a, Point2f[] b, double tolerance)
    {
        for (var shift = 0; shift < 4; shift++)
        {
            var all = true;
            for (var i = 0; i < 4 && all; i++)
            {
                var p = a[i];
                var q = b[(i + shift) % 4];
                all = (p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) <= tolerance * tolerance;
            }
            if (all) return true;
        }
        return false;
    }

    /// <summary>The homography putting a page picture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels onto <paramref name="corners"/>, the page's top-left corner at corner <paramref name="first"/>.</summary>
    public static double[] Homography(Point2f[] corners, int first, int width, int height)
    {
        Point2f[] page = [new(-0.5f, -0.5f), new(width - 0.5f, -0.5f), new(width - 0.5f, height - 0.5f), new(-0.5f, height - 0.5f)];
        var target = Enumerable.Range(0, 4).Select(i => corners[(i + first) % 4]).ToArray();
        using var m = Cv2.GetPerspectiveTransform(page, target);
        var h = new double[9];
        for (var i = 0; i < 9; i++) h[i] = m.At<double>(i / 3, i % 3);
        return h;
    }
}
