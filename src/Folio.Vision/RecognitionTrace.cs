namespace Folio.Vision;

using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>Why a query did not name a page: how far the page came through the recogniser's stages
/// (its rank among the index's candidates, its matches, its geometric inliers, its photometric
/// agreement), for the benchmark's reports of missed views. Thread-safe, as the recogniser.</summary>
internal static class RecognitionTrace
{
    private const int RankedPages = 2000;

    public static string Explain(PageRecognizer recognizer, CameraFrame frame, string pageId)
    {
        var index = recognizer.Index;
        var page = Array.FindIndex(index.Pages, p => p.Id == pageId);
        if (page < 0) return "not in the index";
        using var gray = FrameMats.Gray(frame);
        var query = FeatureExtractor.FromCamera(gray);
        var quantized = index.Quantize(query);
        // the rank among many more pages than are verified: how far the index is from offering the page
        var candidates = index.Candidates(quantized, RankedPages);
        var rank = Array.FindIndex(candidates, c => c.Page == page);
        var (from, to) = index.Matches(quantized, page, GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
        var features = index.Features[page];
        var notes = new List<string>();
        var match = recognizer.Fit(quantized, page, from, to, new Size(frame.Width, frame.Height), out var guided, notes);
        if (match is null)
        {
            var outlines = PageOutline.Find(gray);
            notes.Add($"{outlines.Count} outlines");
            if (outlines.Count > 0) match = recognizer.OnOutline(quantized, page, new FramePyramid(frame), new Size(frame.Width, frame.Height), PageRecognizer.Turns(new FramePyramid(frame), new Size(frame.Width, frame.Height), outlines), out _, notes);
        }
        if (match is not null) notes.Add($"detail {PhotometricCheck.Detail(new FramePyramid(frame), index.Thumbnails[page], match.Homography, features.Width, features.Height):F2}");
        var agreement = match is null ? double.NaN : PhotometricCheck.Agreement(new FramePyramid(frame), index.Thumbnails[page], match.Homography, features.Width, features.Height);
        return $"{query.Count} features, rank {(rank < 0 ? "-" : rank.ToString())}, {from.Count} matches, {(match is null ? $"no plane ({GeometricVerifier.CountAgreeing(from, to)} agreeing)" : $"{match.Inliers} inliers{(guided ? " (guided)" : "")}")}, agreement {agreement:F2} [{string.Join("; ", notes)}]";
    }
}
