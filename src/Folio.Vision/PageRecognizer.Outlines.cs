namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using Folio.Vision.Index;
using OpenCvSharp;

/// <summary>Candidates laid on the page outlines the picture's edges show.</summary>
public sealed partial class PageRecognizer
{
    // pages of flat shapes or of a repeated motif give few distinct matches, but their outline against
    // the desk says where they lie: the candidates are tried on it (also when the page found holds the
    // centre on few matches: a page of the same motif would)
    private void LayOnOutlines(PageSearch s)
    {
        s.Outlines = PageOutline.Find(s.Colour);
        if (s.Outlines.Count > 0) s.Found = Kept([.. s.Found, .. FromOutlines(s.Query, s.Pyramid, s.Size, s.AndOnEdges(s.Outlines), CandidateCount)]);
    }

    // a page the picture's border cuts (partly out of the frame): its outline completed beyond the border
    // (the completions differ in the part beyond the border, and the centre may lie beyond the page); when
    // that finds no page under the centre, the part in view seen head-on: its own features find the page
    // when the first search's were spent on the desk and the frame's edge
    private void CompleteCutOutlines(PageSearch s)
    {
        if (PageOutline.FindCut(s.Colour) is not { Count: > 0 } cut) return;
        s.Found = Kept([.. s.Found, .. FromOutlines(s.Query, s.Pyramid, s.Size, cut, CandidateCount, everyOutline: true)]);
        if (s.UnderCentre) return;
        var (features, _) = HeadOn(s.Gray, cut.FirstOrDefault(c => AimedPage.Contains(Corners(c), s.Centre)) ?? cut[0]);
        var headOn = _index.Quantize(features);
        s.Found = Kept([.. s.Found, .. Verify(headOn, s.Pyramid, s.Size, SecondLookCandidates), .. FromOutlines(headOn, s.Pyramid, s.Size, cut, CandidateCount, everyOutline: true)]);
    }

    /// <summary>Pages verified from the picture's page outlines (<see cref="PageOutline"/>): each candidate
    /// is laid on each outline in its four turns; the turn that looks most like the page photometrically,
    /// if any looks like it, starts a guided matching, whose plane is then checked as any other.</summary>
    private List<Verified> FromOutlines(Query query, FramePyramid pyramid, Size size, List<Point2f[]> outlines, int candidateCount, bool everyOutline = false)
    {
        var verified = new List<Verified>();
        // the index's candidates, and the pages that look most like what each outline holds
        var candidates = _index.Candidates(query, candidateCount).Select(c => c.Page).ToList();
        var turns = Turns(pyramid, size, outlines, everyOutline);
        foreach (var (_, _, signature) in turns)
            if (signature is not null) candidates.AddRange(_index.LookAlikes(signature, LookAlikeCandidates));
        var laid = new List<(int Page, double[] Homography, double Agreement)>();
        foreach (var page in candidates.Distinct())
        {
            var match = OnOutline(query, page, pyramid, size, turns, out var onEdges);
            if (onEdges.Homography.Length == 9 && !double.IsNaN(onEdges.Agreement)) laid.Add((page, onEdges.Homography, onEdges.Agreement));
            if (match is null) continue;
            var features = _index.Features[page];
            var agreement = PhotometricCheck.Agreement(pyramid, _index.Thumbnails[page], match.Homography, features.Width, features.Height, _index.Unusual(page));
            if (!(agreement >= MinGuidedAgreement) || onEdges.Agreement > agreement)
            {
                // the matches drew the plane off the page's edges (a few shapes whose corners look alike, a
                // motif one repeat off), so that the page agrees less through it than laid on the edges:
                // the edges' own plane stands, held by the matches' count
                agreement = onEdges.Agreement;
                if (!(agreement >= MinGuidedAgreement)) continue;
                match = match with { Homography = onEdges.Homography, Corners = GeometricVerifier.ProjectCorners(onEdges.Homography, features.Width, features.Height)! };
            }
            var score = Score(match.Inliers, agreement);
            if (score < MinGuidedScore || !ACameraCouldGive(match.Homography, pyramid)) continue;
            verified.Add(new Verified(page, match.Inliers, score, Corners(match.Corners), query, match.Homography, agreement));
        }
        if (verified.Count == 0 && ByLooksAlone(query, pyramid, laid) is { } alone) verified.Add(alone);
        return verified;
    }

    /// <summary>Agreement an outline's page must reach to be named by its looks alone.</summary>
    private const double LooksAloneAgreement = 0.8;

    /// <summary>How much less than it every other page laid on the outlines must agree.</summary>
    private const double LooksAloneMargin = 0.3;

    // a page small, soft or dim in the picture keeps too few corners of its own to be matched, but its
    // outline shows where it lies, and seen through it the picture looks like that page cell by cell,
    // and clearly like no other page laid there (the index's candidates and the pages that look most
    // like what the outline holds, of all the pages): that page is the one in view. Not for a page of
    // one look, nor when another page was verified from the outlines (it is named on its matches)
    private Verified? ByLooksAlone(Query query, FramePyramid pyramid, List<(int Page, double[] Homography, double Agreement)> laid)
    {
        if (laid.Count == 0) return null;
        var best = laid.MaxBy(l => l.Agreement);
        // a page of one motif looks like the other pages of its motif but for a few cells (its title),
        // which a small or soft view blurs: its looks alone cannot tell it from them
        if (OfOneLook(best.Page)) return null;
        var rival = laid.Where(l => l.Page != best.Page).Select(l => l.Agreement).DefaultIfEmpty(0).Max();
        if (best.Agreement < LooksAloneAgreement || rival > best.Agreement - LooksAloneMargin || !ACameraCouldGive(best.Homography, pyramid)) return null;
        var features = _index.Features[best.Page];
        if (GeometricVerifier.ProjectCorners(best.Homography, features.Width, features.Height) is not { } corners) return null;
        return new Verified(best.Page, 0, Score(0, best.Agreement), Corners(corners), query, best.Homography, best.Agreement) { Guided = true };
    }

    /// <summary>The outlines under the centre (or else the largest: the page aimed at), or with
    /// <paramref name="everyOutline"/> all of them, in each of their four turns, with the looks of what
    /// each turn holds.</summary>
    internal static List<(Point2f[] Outline, int First, float[]? Signature)> Turns(FramePyramid pyramid, Size size, List<Point2f[]> outlines, bool everyOutline = false)
    {
        var centre = new Vector2((size.Width - 1) / 2f, (size.Height - 1) / 2f);
        var turns = new List<(Point2f[], int, float[]?)>();
        foreach (var outline in everyOutline ? outlines : outlines.Where(o => AimedPage.Contains(Corners(o), centre)).DefaultIfEmpty(outlines[0]))
        {
            for (var first = 0; first < 4; first++)
            {
                var h = PageOutline.Homography(outline, first, PageGenerator.DefaultWidth, PageGenerator.DefaultHeight);
                // an outline reaching beyond the picture has no looks of its own: each turn is tried
                turns.Add((outline, first, PhotometricCheck.Signature(pyramid, h, PageGenerator.DefaultWidth, PageGenerator.DefaultHeight)));
            }
        }
        return turns;
    }

    /// <summary>The page laid on the turn of an outline that looks most like it, if it agrees there
    /// photometrically, and the plane found by guided matching from there.</summary>
    internal PlaneMatch? OnOutline(Query query, int page, FramePyramid pyramid, Size size, List<(Point2f[] Outline, int First, float[]? Signature)> turns, out (double[] Homography, double Agreement) onEdges, List<string>? notes = null)
    {
        onEdges = ([], double.NaN);
        if (turns.Count == 0) return null;
        var features = _index.Features[page];
        (Point2f[] Outline, int First, double[] H, double Agreement) Laid((Point2f[] Outline, int First, float[]? _) t)
        {
            var h = PageOutline.Homography(t.Outline, t.First, features.Width, features.Height);
            return (t.Outline, t.First, h, PhotometricCheck.Agreement(pyramid, _index.Thumbnails[page], h, features.Width, features.Height, _index.Unusual(page)));
        }
        // a page of one look (a motif all over) looks alike in every turn but for its title: each turn is
        // laid on it; another page, by the turn that looks most like it
        var seen = turns.Where(t => t.Signature is not null).ToList();
        var (_, first, h, agreement) = OfOneLook(page) || seen.Count == 0
            ? turns.Select(Laid).MaxBy(t => double.IsNaN(t.Agreement) ? -1 : t.Agreement)
            : Laid(seen.MaxBy(t => _index.LooksLike(page, t.Signature!)));
        notes?.Add($"outline turn {first}: {agreement:F2}");
        onEdges = (h, agreement);
        if (!(agreement >= MinAgreement)) return null;
        if (Guide(query, page, h, size, notes) is { } guided) return guided;
        // the matches near their place fit no plane of their own (a few shapes whose corners look alike
        // draw the robust fit off them), but the outline's plane, which looks like the page, holds them
        var (from, to) = _index.GuidedMatches(query, page, h, (float)(GuidedReach[0] * Math.Max(features.Width, features.Height)), GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
        var held = MetricPlane.Agreeing(h, from, to, null);
        notes?.Add($"outline holds {held}");
        var corners = GeometricVerifier.ProjectCorners(h, features.Width, features.Height);
        return held >= GeometricVerifier.MinInliers && corners is not null ? new PlaneMatch(h, corners, held) : null;
    }
}
