namespace Folio.Vision;

using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>Why a query did not name a page: how far the page came through the recogniser's stages
/// (its rank among the index's candidates, its matches, its geometric inliers, its photometric
/// agreement), for the benchmark's reports of missed views. Thread-safe, as the recogniser.</summary>
internal static class RecognitionTrace
{
    private const int RankedPages = 2000;

    /// <summary><paramref name="truth"/>: where the page's corners really are in the picture, when known
    /// (a rendered view): the photometric check on the true plane, and how far the plane found lies off it
    /// (in page pixels, at the page's centre), tell a wrong plane from a check too strict.</summary>
    public static string Explain(PageRecognizer recognizer, CameraFrame frame, string pageId, System.Numerics.Vector2[]? truth = null)
    {
        var index = recognizer.Index;
        var page = Array.FindIndex(index.Pages, p => p.Id == pageId);
        if (page < 0) return "not in the index";
        using var gray = FrameMats.Gray(frame);
        using var colour = FrameMats.Bgr(frame);
        var query = FeatureExtractor.FromCamera(gray);
        var quantized = index.Quantize(query);
        // the rank among many more pages than are verified: how far the index is from offering the page
        var candidates = index.Candidates(quantized, RankedPages);
        var rank = Array.FindIndex(candidates, c => c.Page == page);
        var (from, to) = index.Matches(quantized, page, GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
        var features = index.Features[page];
        var notes = new List<string>();
        using var pyramid = new FramePyramid(frame);
        var match = recognizer.Fit(quantized, page, from, to, new Size(frame.Width, frame.Height), out var guided, notes);
        if (match is null || match.Inliers < PageRecognizer.SureInliers || !(PhotometricCheck.Agreement(pyramid, index.Thumbnails[page], match.Homography, features.Width, features.Height, index.Unusual(page)) >= PageRecognizer.MinAgreement))
        {
            var again = recognizer.Refit(quantized, page, from, to, new Size(frame.Width, frame.Height), guided ? null : match, notes);
            if (again is not null) match = again;
        }
        // the picture's outlines as found and laid on its edges, as the recogniser lays pages on them
        var outlines = PageOutline.Find(colour);
        var laidOutlines = PageOutline.AndOnEdges(outlines, PageOutline.EdgePoints(colour));
        if (match is null)
        {
            notes.Add($"{outlines.Count} outlines");
            if (outlines.Count > 0) match = recognizer.OnOutline(quantized, page, pyramid, new Size(frame.Width, frame.Height), PageRecognizer.Turns(pyramid, new Size(frame.Width, frame.Height), laidOutlines), out _, notes);
        }
        if (match is not null) notes.Add($"detail {PhotometricCheck.Detail(pyramid, index.Thumbnails[page], match.Homography, features.Width, features.Height):F2}");
        var agreement = match is null ? double.NaN : PhotometricCheck.Agreement(pyramid, index.Thumbnails[page], match.Homography, features.Width, features.Height);
        if (truth is { Length: 4 })
        {
            var h = PageOutline.Homography(truth.Select(c => new Point2f(c.X, c.Y)).ToArray(), 0, features.Width, features.Height);
            notes.Add($"true plane: agreement {PhotometricCheck.Agreement(pyramid, index.Thumbnails[page], h, features.Width, features.Height):F2}, detail {PhotometricCheck.Detail(pyramid, index.Thumbnails[page], h, features.Width, features.Height):F2}, {MetricPlane.Agreeing(h, from, to, null)} matches on it");
            // how near the picture's outlines (whole and cut) come to the page's true corners, in pixels
            notes.Add($"outlines off by {Nearest(laidOutlines, truth)}, cut off by {Nearest(PageOutline.FindCut(colour), truth)}");
            if (match is not null) notes.Add($"plane off by {Offset(h, match.Homography, features.Width, features.Height)}, skew {MetricPlane.Skew(match.Homography, new Size(frame.Width, frame.Height)):F3} (true {MetricPlane.Skew(h, new Size(frame.Width, frame.Height)):F3})");
        }
        return $"{query.Count} features, rank {(rank < 0 ? "-" : rank.ToString())}, {from.Count} matches, {(match is null ? $"no plane ({GeometricVerifier.CountAgreeing(from, to)} agreeing)" : $"{match.Inliers} inliers{(guided ? " (guided)" : "")}")}, agreement {agreement:F2} [{string.Join("; ", notes)}]";
    }

    // the farthest corner of the outline nearest the true corners (any corner first), or "-"
    private static string Nearest(List<Point2f[]> outlines, System.Numerics.Vector2[] truth)
    {
        if (outlines.Count == 0) return "-";
        var best = outlines.Min(o => Enumerable.Range(0, 4).Min(shift => Enumerable.Range(0, 4).Max(i =>
            Math.Sqrt(Math.Pow(o[(i + shift) % 4].X - truth[i].X, 2) + Math.Pow(o[(i + shift) % 4].Y - truth[i].Y, 2)))));
        return $"{best:F0} px";
    }

    // where the plane found puts the page's centre and the middles of its quarters, in page pixels of
    // the true plane, less where they are
    private static string Offset(double[] truth, double[] found, int width, int height)
    {
        using var truthMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, truth);
        using var inverse = truthMat.Inv().ToMat();
        var i = new double[9];
        for (var k = 0; k < 9; k++) i[k] = inverse.At<double>(k / 3, k % 3);
        var parts = new List<string>();
        foreach (var (fx, fy) in new[] { (0.5, 0.5), (0.25, 0.25), (0.75, 0.25), (0.75, 0.75), (0.25, 0.75) })
        {
            double cx = fx * width, cy = fy * height;
            var z = found[6] * cx + found[7] * cy + found[8];
            double x = (found[0] * cx + found[1] * cy + found[2]) / z, y = (found[3] * cx + found[4] * cy + found[5]) / z;
            var w = i[6] * x + i[7] * y + i[8];
            parts.Add($"({(i[0] * x + i[1] * y + i[2]) / w - cx:F0}, {(i[3] * x + i[4] * y + i[5]) / w - cy:F0})");
        }
        return string.Join(" ", parts);
    }
}
