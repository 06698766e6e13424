namespace Folio.Vision;

using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>How well each page of a database can be recognised, and why not: every page is photographed
/// on the simulated desk from a fixed set of views (near and far, head-on and tilted); the report counts
/// the views that name it, and for each page finds the other page that comes closest to being taken for
/// it (the most feature matches agreeing on one outline in its views). Pages with little support, missed
/// views or a close rival (one that passes verification in their views with at least a third of the
/// page's own support, and so would be answered were the page itself missing or poorly seen) are
/// flagged with the reason.</summary>
public sealed class PageReport
{
    /// <summary>The views tried: fraction of the picture's height the page spans, tilt and yaw in degrees.</summary>
    public static readonly (double Fraction, double Tilt, double Yaw)[] Views =
    [
        (1.0, 0, 0), (0.8, 35, 10), (0.6, 50, -20), (0.5, 20, 45), (0.4, 0, -10), (0.3, 30, 15), (0.3, 50, -5),
    ];

    /// <summary>Pages whose recognised views have a median of fewer agreeing matches than this are
    /// flagged as weak: they pass, but with little margin over the acceptance threshold.</summary>
    public const int SafeInliers = 40;

    private PageReport(IReadOnlyList<PageReportEntry> entries) => Entries = entries;

    public IReadOnlyList<PageReportEntry> Entries { get; }

    /// <summary>Analyses every page; <paramref name="progress"/> hears the number of pages done.</summary>
    public static PageReport Analyse(PageDatabase db, PageRecognizer recognizer, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(recognizer);
        var index = recognizer.Index;
        var layout = DeskLayout.Grid(db, 0, gapMetres: 1.5);
        using var desk = new DeskSimulator(db, layout, CameraIntrinsics.Default);
        var entries = new PageReportEntry[db.Pages.Count];
        var done = 0;
        Parallel.For(0, db.Pages.Count, p =>
        {
            var page = db.Pages[p];
            var own = Array.FindIndex(index.Pages, e => e.Id == page.Id);
            var features = own < 0 ? 0 : index.Features[own].Count;
            var missed = new List<string>();
            var ownInliers = new List<int>();
            var rivals = new Dictionary<int, int>();
            var accepted = new Dictionary<int, int>();
            var seed = 0;
            foreach (var (fraction, tilt, yaw) in Views)
            {
                var pose = desk.PoseLookingAt(page.Id, desk.DistanceForFraction(page.Id, fraction), tilt, yaw);
                var frame = desk.Render(pose, new DeskLighting(NoiseSeed: ++seed));
                using var gray = FrameMats.Gray(frame);
                var query = FeatureExtractor.FromCamera(gray);
                var size = new Size(frame.Width, frame.Height);
                var result = recognizer.Search(frame);
                var view = $"{fraction:P0} of the frame at {tilt:0} degrees";
                if (result is null) missed.Add($"{view}: nothing found");
                else if (result.Value.Match.Page.Id != page.Id) missed.Add($"{view}: taken for '{result.Value.Match.Page.Id}'");
                else ownInliers.Add(result.Value.Inliers);
                // the strongest other page among the index's candidates for this view
                var quantized = index.Quantize(query);
                foreach (var (candidate, _) in index.Candidates(quantized, PageRecognizer.CandidateCount))
                {
                    if (candidate == own) continue;
                    var (from, to) = index.Matches(quantized, candidate, GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
                    var rival = GeometricVerifier.CountAgreeing(from, to);
                    if (rival > rivals.GetValueOrDefault(candidate)) rivals[candidate] = rival;
                    // a rival that passes verification would be taken for this page were the page not in view
                    var rivalFeatures = index.Features[candidate];
                    if (GeometricVerifier.FitPlane(from, to, rivalFeatures.Width, rivalFeatures.Height, size) is { } taken && taken.Inliers > accepted.GetValueOrDefault(candidate))
                        accepted[candidate] = taken.Inliers;
                }
            }
            var best = rivals.Count == 0 ? (Page: -1, Inliers: 0) : rivals.Select(kv => (Page: kv.Key, Inliers: kv.Value)).MaxBy(r => r.Inliers);
            var typical = ownInliers.Count == 0 ? 0 : ownInliers.Order().ElementAt(ownInliers.Count / 2);
            var reasons = new List<string>();
            if (ownInliers.Count > 0 && typical < SafeInliers)
                reasons.Add($"weak: a median of {typical} matches agree on its outline where {SafeInliers} give a safe margin over the {GeometricVerifier.MinInliers} needed; large plain areas or soft pictures give the camera little to hold on to");
            if (missed.Count > 0) reasons.Add($"missed in {missed.Count} of {Views.Length} views ({string.Join("; ", missed)})");
            // a rival is close when it passes verification with at least a third of the page's own support
            foreach (var (rivalPage, inliers) in accepted.Where(kv => kv.Value * 3 >= typical).OrderByDescending(kv => kv.Value))
                reasons.Add($"easy to confuse with '{index.Pages[rivalPage].Id}': {inliers} of its matches agree on one outline in this page's views (the page itself: median {typical}); they share pictures, layout or lettering");
            entries[p] = new PageReportEntry(page, features, Views.Length - missed.Count, Views.Length, typical,
                best.Page >= 0 ? index.Pages[best.Page].Id : null, best.Inliers, reasons);
            progress?.Report(Interlocked.Increment(ref done));
        });
        return new PageReport(entries);
    }
}
