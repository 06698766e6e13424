namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using Folio.Vision.Index;
using OpenCvSharp;

/// <summary>Verification: a candidate page's plane from its matches (and again by guided matching when
/// the first fit is weak or bent), checked geometrically and photometrically.</summary>
public sealed partial class PageRecognizer
{
    /// <summary>Every page verified in the picture, geometrically and then photometrically; where two
    /// explain the same part of the picture, only the better stays.</summary>
    private List<Verified> Verify(PageFeatures query, FramePyramid pyramid, Size size, int candidateCount) =>
        Verify(_index.Quantize(query), pyramid, size, candidateCount);

    private List<Verified> Verify(Query quantized, FramePyramid pyramid, Size size, int candidateCount, CancellationToken cancel = default)
    {
        var candidates = _index.Candidates(quantized, candidateCount);
        var verified = new List<Verified>();
        // pages that failed their checks, or passed them on too few matches to be sure
        var unsure = new List<(int Page, List<Point2f> From, List<Point2f> To, PlaneMatch? Estimate)>();
        var sure = false;
        var centre = new Vector2((size.Width - 1) / 2f, (size.Height - 1) / 2f);
        foreach (var (page, _) in candidates)
        {
            cancel.ThrowIfCancellationRequested();
            var (from, to) = _index.Matches(quantized, page, GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
            var match = Fit(quantized, page, from, to, size, out var guided);
            var found = Checked(quantized, page, match, guided, pyramid);
            if (found is not null) verified.Add(found);
            // a page found by guided matching from a few matches is not sure on many: matches sought near
            // their place are found on another page of the same motif too
            sure |= found is not null && found.Inliers >= SureInliers && !guided;
            if ((found is null || (found.Inliers < SureInliers && !guided)) && from.Count >= MinRefitMatches) unsure.Add((page, from, to, guided ? null : match));
            // a clear view of a page under the centre: the candidates after it (ranked lower by the index)
            // could only be pages beside it, and the page under the centre is the one named
            if (found is not null && !guided && found.Inliers >= ClearInliers && found.Score >= ClearScore && AimedPage.Contains(found.Outline, centre)) break;
        }
        if (!sure)
        {
            // a repeated motif or a few alike corners let the robust fit bend part of the page onto the
            // motif's next repeat, or leave the right matches too few to stand out: the plane is sought
            // again by guided matching, from the fit and from the plane a camera can give
            // pages of one motif all give many matches: the first fit's inliers rank them
            foreach (var (page, from, to, estimate) in unsure.OrderByDescending(f => f.Estimate?.Inliers ?? 0).ThenByDescending(f => f.From.Count).Take(Refits))
            {
                var match = Refit(quantized, page, from, to, size, estimate);
                if (Checked(quantized, page, match, true, pyramid) is not { } found) continue;
                var before = verified.FindIndex(v => v.Page == page);
                if (before < 0) verified.Add(found);
                else if (found.Score > verified[before].Score) verified[before] = found;
            }
        }
        return Kept(verified);
    }

    // the page verified on `match` photometrically, or null
    private Verified? Checked(Query query, int page, PlaneMatch? match, bool guided, FramePyramid pyramid)
    {
        if (match is null || !ACameraCouldGive(match.Homography, pyramid)) return null;
        var features = _index.Features[page];
        var agreement = PhotometricCheck.Agreement(pyramid, _index.Thumbnails[page], match.Homography, features.Width, features.Height, _index.Unusual(page));
        if (!(agreement >= (guided ? MinGuidedAgreement : MinAgreement))) return null;
        var score = Score(match.Inliers, agreement);
        // pages of one look (a motif all over) pass weakly for one another: a weak pass is none
        if ((guided || OfOneLook(page)) && score < MinGuidedScore) return null;
        return new Verified(page, match.Inliers, score, Corners(match.Corners), query, match.Homography, agreement) { Guided = guided };
    }

    /// <summary>The page's plane again, for a page whose matches gave none that passed the checks or one on
    /// few matches: guided
    /// matching from the plane of the ratio-test matches (<paramref name="estimate"/>, when one was found
    /// on enough of them) and from the plane of most matches among those a camera can give
    /// (<see cref="MetricPlane"/>); of the two, the one on more guided matches. Null when neither is found.</summary>
    internal PlaneMatch? Refit(Query query, int page, List<Point2f> from, List<Point2f> to, Size size, PlaneMatch? estimate, List<string>? notes = null)
    {
        var features = _index.Features[page];
        var fromEstimate = estimate is null ? null : Guide(query, page, estimate.Homography, size, notes);
        // the page's features found all over the part in view: that plane stands
        if (fromEstimate is { Inliers: >= SureInliers }) return fromEstimate;
        // seeded by the page and the matches, so a query repeats
        var random = new Random(HashCode.Combine(page, from.Count));
        var camera = MetricPlane.Fit(from, to, features.Width, features.Height, size, WeakInliers, random);
        notes?.Add(camera is null ? "no camera plane" : $"camera plane {camera.Inliers}");
        var fromCamera = camera is null ? null : Guide(query, page, camera.Homography, size, notes) ?? (camera.Inliers >= GeometricVerifier.MinInliers ? camera : null);
        return fromCamera is null || (fromEstimate is not null && fromEstimate.Inliers >= fromCamera.Inliers) ? fromEstimate : fromCamera;
    }


    /// <summary>Most <see cref="MetricPlane.Skew"/> of a page's plane that is answered: above a camera's
    /// (about 0.01 on right answers at the median, under 0.19 in 99 of 100, fits on few matches
    /// included), below most planes bent onto a motif's repeats (0.3 to 0.6), whose strong foreshortening
    /// crowds most of the page into the part of the picture that looks like it.</summary>
    private const double MaxAnswerSkew = 0.25;

    private static bool ACameraCouldGive(double[] h, Size frame) => MetricPlane.Skew(h, frame) <= MaxAnswerSkew;

    private static bool ACameraCouldGive(double[] h, FramePyramid pyramid) => ACameraCouldGive(h, new Size(pyramid.Levels[0].Width, pyramid.Levels[0].Height));

    // the answer's score: the mean of its inliers' share (against 16 more) and its photometric agreement
    private static double Score(int inliers, double agreement) => (inliers / (inliers + 16.0) + agreement) / 2;

    // a page mostly of one look has a few cells unlike the rest (see PhotometricCheck.UnusualCells)
    private bool OfOneLook(int page) => Array.IndexOf(_index.Unusual(page), true) >= 0;

    private static List<Verified> Kept(List<Verified> verified)
    {
        verified.Sort((a, b) => b.Score.CompareTo(a.Score));
        var kept = new List<Verified>();
        foreach (var v in verified)
            if (!kept.Any(k => Overlap(k.Outline, v.Outline))) kept.Add(v);
        return kept;
    }


    /// <summary>The page's plane in the picture from its ratio-test matches; when too few of those agree
    /// but enough for a first estimate (<see cref="WeakInliers"/>), matches are sought again near where
    /// the estimate puts each feature (<see cref="PageIndex.GuidedMatches"/>), twice, narrowing.</summary>
    internal PlaneMatch? Fit(Query query, int page, List<Point2f> from, List<Point2f> to, Size size, out bool guided, List<string>? notes = null)
    {
        guided = false;
        var features = _index.Features[page];
        var match = GeometricVerifier.FitPlane(from, to, features.Width, features.Height, size, minInliers: WeakInliers);
        notes?.Add(match is null ? "no estimate" : $"estimate {match.Inliers}");
        if (match is null || match.Inliers >= GeometricVerifier.MinInliers) return match;
        guided = true;
        return Guide(query, page, match.Homography, size, notes);
    }

    // guided matching from a first estimate, twice, narrowing; the plane with the most inliers, or null
    private PlaneMatch? Guide(Query query, int page, double[] estimate, Size size, List<string>? notes) => Guide(query, page, estimate, size, notes, GuidedReach);

    private PlaneMatch? Guide(Query query, int page, double[] estimate, Size size, List<string>? notes, double[] reaches)
    {
        var features = _index.Features[page];
        var longSide = Math.Max(features.Width, features.Height);
        PlaneMatch? best = null;
        foreach (var reach in reaches)
        {
            var (f, t) = _index.GuidedMatches(query, page, best?.Homography ?? estimate, (float)(reach * longSide), GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
            var next = GeometricVerifier.FitPlane(f, t, features.Width, features.Height, size);
            notes?.Add($"guided {f.Count} -> {(next is null ? GeometricVerifier.CountAgreeing(f, t) + " agreeing" : next.Inliers + " inliers")}");
            // matches near their place on a motif hold a plane bent onto its next repeats as well as the
            // true one: a plane no camera gives ends the matching
            if (next is null || !ACameraCouldGive(next.Homography, size)) break;
            if (best is null || next.Inliers >= best.Inliers) best = next;
        }
        return best;
    }


    // two outlines claim the same part of the picture when either's centre lies inside the other
    private static bool Overlap(Vector2[] a, Vector2[] b) =>
        AimedPage.Contains(a, b.Aggregate(Vector2.Add) / b.Length) || AimedPage.Contains(b, a.Aggregate(Vector2.Add) / a.Length);

    /// <summary>A page verified in the picture: its inliers, score and outline, and the query, plane and
    /// photometric agreement it was verified with.</summary>
    private sealed record Verified(int Page, int Inliers, double Score, Vector2[] Outline, Query Query, double[] Homography, double Agreement)
    {
        /// <summary>Its plane was found by guided matching from a few ratio-test matches or from a plane
        /// bent off the page: many matches near their place do not make it sure (see <see cref="Verify(Query, FramePyramid, Size, int, CancellationToken)"/>).</summary>
        public bool Guided { get; init; }
    }
}
