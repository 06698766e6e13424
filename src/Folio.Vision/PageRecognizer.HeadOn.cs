namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>What an outline holds, seen head-on: its own features, rid of its slant and of its neighbours.</summary>
public sealed partial class PageRecognizer
{
    // outlines holding the centre may be the page's, a panel on it, or pages side by side taken for one:
    // the smallest first
    private static IEnumerable<Point2f[]> OutlinesUnderCentre(PageSearch s) =>
        s.Outlines!.Where(o => AimedPage.Contains(Corners(o), s.Centre)).OrderBy(o => AimedPage.Area(Corners(o))).Take(HeadOnOutlines);

    // the page under the centre seen head-on: its own features, rid of the slant and of the neighbours, at
    // a scale near the page pictures' own; then those features laid on its own outline: a page of a few
    // shapes, or of one motif, among busier neighbours has few of its features in the first search
    // (when no outline holds the centre and no page is found, the largest beside it, until one is found:
    // a reader rarely holds a page dead centre, and a page alone in view is named wherever it lies)
    private void SeeOutlinesHeadOn(PageSearch s)
    {
        var outlines = OutlinesUnderCentre(s).ToList();
        var beside = outlines.Count == 0 && s.Found.Count == 0;
        if (beside) outlines = [.. s.Outlines!.OrderByDescending(o => AimedPage.Area(Corners(o))).Take(HeadOnOutlines)];
        foreach (var outline in outlines)
        {
            if (s.SureUnderCentre || (beside && s.Found.Count > 0)) break;
            var (features, page) = HeadOn(s.Gray, outline);
            var headOn = _index.Quantize(features);
            s.Found = Kept([.. s.Found, .. Verify(headOn, s.Pyramid, s.Size, SecondLookCandidates)]);
            if (!s.SureUnderCentre) s.Found = Kept([.. s.Found, .. FromOutlines(headOn, s.Pyramid, s.Size, s.AndOnEdges([page]), CandidateCount)]);
        }
    }

    // two pages side by side taken for one are about as long for their width as one page: the outlines
    // under the centre of a page's proportions lying across the picture (an upright page, seen by an
    // upright phone, stands along it) are cut as rows too, while none is found under the centre
    private void CutRowsOfPages(PageSearch s)
    {
        foreach (var outline in OutlinesUnderCentre(s).Where(o => !IsRow(o) && Proportion(o) >= TwoPages && LiesAcross(o)))
        {
            if (s.UnderCentre) break;
            var (features, page) = HeadOn(s.Gray, outline, asRow: true);
            var headOn = _index.Quantize(features);
            s.Found = Kept([.. s.Found, .. Verify(headOn, s.Pyramid, s.Size, SecondLookCandidates), .. FromOutlines(headOn, s.Pyramid, s.Size, s.AndOnEdges([page]), CandidateCount)]);
        }
    }

    /// <summary>Outlines under the centre searched head-on at most.</summary>
    private const int HeadOnOutlines = 3;

    private static Vector2[] Corners(Point2f[] outline) => outline.Select(c => new Vector2(c.X, c.Y)).ToArray();

    /// <summary>An outline under the centre this many times longer than wide holds pages side by side
    /// (a page is 1.375 times longer than wide, three in a row 2.2 times wider than high).</summary>
    private const double RowOfPages = 1.8;

    /// <summary>Least and most height of the picture of an outline seen head-on.</summary>
    private const int MinHeadOnHeight = 320, MaxHeadOnHeight = 640;

    private static (double Across, double Down) Sides(Point2f[] outline)
    {
        static double Side(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        return ((Side(outline[0], outline[1]) + Side(outline[2], outline[3])) / 2, (Side(outline[1], outline[2]) + Side(outline[3], outline[0])) / 2);
    }

    // pages side by side taken for one outline (see RowOfPages)
    private static bool IsRow(Point2f[] outline) => Proportion(outline) > RowOfPages;

    // the outline's longer sides for its shorter
    private static double Proportion(Point2f[] outline)
    {
        var (across, down) = Sides(outline);
        return Math.Max(across, down) / Math.Min(across, down);
    }

    // the outline's longer sides run more across the picture than down it
    private static bool LiesAcross(Point2f[] outline)
    {
        var (across, down) = Sides(outline);
        var (a, b) = across >= down ? (outline[0], outline[1]) : (outline[1], outline[2]);
        return Math.Abs(b.X - a.X) > Math.Abs(b.Y - a.Y);
    }

    /// <summary>Least <see cref="Proportion"/> of an outline that may hold two pages side by side (two
    /// upright pages are 1.45 times wider than high, one page 1.375 times higher than wide).</summary>
    private const double TwoPages = 1.25;

    /// <summary>Features of what <paramref name="outline"/> holds, found in a copy of it seen head-on (a
    /// page's proportions, its shorter sides across, at one and a half times its height in the picture
    /// within <see cref="MinHeadOnHeight"/> to <see cref="MaxHeadOnHeight"/>), moved back to the picture's
    /// own pixels. An outline of pages side by side (<see cref="RowOfPages"/>) is seen head-on in its own
    /// proportions and the page's width under the picture's centre is cut out of it. With the features comes the page's
    /// outline: <paramref name="outline"/>, or the part cut out of the row.</summary>
    private static (PageFeatures Features, Point2f[] Page) HeadOn(Mat gray, Point2f[] outline, bool asRow = false)
    {
        var (across, down) = Sides(outline);
        var (shorter, longer) = (Math.Min(across, down), Math.Max(across, down));
        var pageWidthShare = PageGenerator.DefaultWidth / (double)PageGenerator.DefaultHeight;
        // far longer than a page: pages side by side (a gap too narrow for their edges to part), their
        // heights across; the one under the centre is cut out of the row seen head-on
        var row = asRow || IsRow(outline);
        // the first corner chosen so that the picture's width runs along the page's width, or the row's length
        var widthAlongFirstSide = row ? across >= down : across <= down;
        var first = widthAlongFirstSide ? 0 : 1;
        var height = (int)Math.Clamp(1.5 * (row ? shorter : longer), MinHeadOnHeight, MaxHeadOnHeight);
        var width = (int)Math.Round(height * (row ? longer / shorter : pageWidthShare));
        var h = PageOutline.Homography(outline, first, width, height);
        using var toPicture = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        using var view = new Mat();
        // (an outline completed beyond the picture's border: black beyond it)
        Cv2.WarpPerspective(gray, view, toPicture, new Size(width, height), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant);
        var left = 0;
        Mat? cut = null;
        if (row)
        {
            // where the picture's centre falls along the row, a page's width around it
            using var toView = toPicture.Inv().ToMat();
            var centre = Cv2.PerspectiveTransform([new Point2f((gray.Width - 1) / 2f, (gray.Height - 1) / 2f)], toView)[0];
            var pageWidth = (int)Math.Round(height * pageWidthShare);
            left = Math.Clamp((int)Math.Round(centre.X - pageWidth / 2.0), 0, width - pageWidth);
            cut = new Mat(view, new Rect(left, 0, pageWidth, height));
        }
        PageFeatures features;
        int partWidth;
        using (cut)
        {
            var part = cut ?? view;
            features = FeatureExtractor.FromCamera(part);
            partWidth = part.Width;
        }
        Point2f ToPicture(float x, float y)
        {
            var z = h[6] * x + h[7] * y + h[8];
            return new Point2f((float)((h[0] * x + h[1] * y + h[2]) / z), (float)((h[3] * x + h[4] * y + h[5]) / z));
        }
        for (var i = 0; i < features.Points.Length; i++) features.Points[i] = ToPicture(features.Points[i].X + left, features.Points[i].Y);
        if (!row) return (features, outline);
        // the outline of the page cut out of the row, in the row's corner order
        var right = left + partWidth;
        return (features, [ToPicture(left - 0.5f, -0.5f), ToPicture(right - 0.5f, -0.5f), ToPicture(right - 0.5f, height - 0.5f), ToPicture(left - 0.5f, height - 0.5f)]);
    }
}
