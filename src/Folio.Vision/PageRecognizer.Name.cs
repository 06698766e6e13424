namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using OpenCvSharp;

/// <summary>Naming: of the pages verified, the one aimed at, or its twin; its outline drawn out and laid on the page's edges.</summary>
public sealed partial class PageRecognizer
{
    /// <summary>The page named, its score and inliers, and its corners in the picture at its original
    /// size; <paramref name="Verified"/> is the page the search verified (the same, or the one whose twin was named).</summary>
    private sealed record Named(int Page, double Score, Vector2[] Corners, int Inliers, int Verified);

    // of the pages verified, the one the reader aims at (AimedPage), or its twin; its outline drawn out
    // and laid on the page's edges; corners scaled back to the picture as given
    private Named? NameAimed(PageSearch s, double scale, SearchReport? report)
    {
        var found = s.Found;
        if (found.Count == 0) return null;
        var choice = AimedPage.Choose(found.Select(f => f.Outline).ToList(), s.Centre);
        if (choice < 0) return Declined(report, "several pages verified, none under the centre");
        // a single page beside the centre, where the centre shows the outline of another page not found:
        // the reader aims at that one, and the page found is its neighbour, whose content would be wrong
        if (!AimedPage.Contains(found[choice].Outline, s.Centre) && s.AnotherPageOutlineUnderCentre(found[choice].Outline)) return Declined(report, "another page's outline under the centre");
        var aimed = found[choice];
        var verified = aimed.Page;
        // a page of the same shapes in other colours (or of the same layout) that was not a candidate fits
        // the same plane: where one's colours are clearly better explained through it, that one is named
        if (aimed.Agreement < TwinCheckBelow || aimed.Inliers < ClearInliers)
        {
            if (Twin(aimed, s.Pyramid, s.Size) is not { } twin) return Declined(report, "a twin explains the picture about as well");
            aimed = twin;
        }
        // a plane on few matches, all in one part of the page (the rest washed out by glare, or off the
        // picture), strays at the corners far from them: matches sought near where it puts the rest draw
        // it out, kept when the page looks at least as much like itself through it
        if (aimed.Inliers < SnapBelowInliers) aimed = DrawnOut(aimed, s.Pyramid, s.Size);
        // an outline fitted to few matches is rough at the corners far from them: the page's edges, when
        // found near it, are more exact (they start tracking)
        if (s.Outlines is not null || aimed.Inliers < SnapBelowInliers) aimed = aimed with { Outline = Snapped(aimed.Outline, s.Outlines ?? PageOutline.Find(s.Colour)) };
        // the page's own edges, to a fraction of a pixel, where they show
        var outline = EdgeRefiner.Refine(s.Frame, aimed.Outline);
        var corners = outline.Select(c => scale == 1 ? c : (c + new Vector2(0.5f)) / (float)scale - new Vector2(0.5f)).ToArray();
        return new Named(aimed.Page, aimed.Score, corners, aimed.Inliers, verified);
    }

    private static Named? Declined(SearchReport? report, string why)
    {
        report?.Declined = why;
        return null;
    }

    /// <summary>Answers agreeing less than this with the picture, or on fewer than <see cref="ClearInliers"/>,
    /// are compared with their twins.</summary>
    private const double TwinCheckBelow = 0.9;

    /// <summary>How much less than the answer a twin may agree with the picture and still be its rival.</summary>
    private const double TwinMargin = 0.05;

    /// <summary>How much more of the picture's colour the twin named must explain than any other
    /// (<see cref="PhotometricCheck.ColourFit"/>); within this, the picture cannot tell them apart.</summary>
    private const double TwinFitMargin = 0.03;

    /// <summary>Pages looked up by the answer's own features as its likely twins.</summary>
    private const int TwinCandidates = 8;

    /// <summary>Of the answer's features, those the look-up of its twins asks with: twins share their
    /// features where they lie, so a spread of a few finds them, at a tenth of the work of all.</summary>
    private const int TwinQueryFeatures = 160;

    // every so many of the features, `count` of them at most, spread over the page as the features are
    private static PageFeatures Spread(PageFeatures features, int count)
    {
        var step = Math.Max(1, (features.Count + count - 1) / count);
        var chosen = Enumerable.Range(0, features.Count).Where(i => i % step == 0).ToArray();
        var descriptors = new byte[chosen.Length * FeatureExtractor.DescriptorBytes];
        for (var k = 0; k < chosen.Length; k++)
            Array.Copy(features.Descriptors, chosen[k] * FeatureExtractor.DescriptorBytes, descriptors, k * FeatureExtractor.DescriptorBytes, FeatureExtractor.DescriptorBytes);
        return new PageFeatures(features.Width, features.Height, chosen.Select(i => features.Points[i]).ToArray(), descriptors);
    }

    // the answer, or the page of its own features' look-up (its twins: the same shapes in other colours,
    // or the same layout) agreeing about as well with the picture, each on the plane guided matching
    // finds for it from the answer's, whose colours one light model explains clearly best; null when two
    // are explained about as well (the picture cannot tell them apart)
    private Verified? Twin(Verified aimed, FramePyramid pyramid, Size size)
    {
        var own = _index.Features[aimed.Page];
        var rivals = new List<Verified> { aimed };
        var twins = _index.Candidates(_index.Quantize(Spread(own, TwinQueryFeatures)), TwinCandidates).Select(c => c.Page);
        // a page of one motif has as twins the other pages of its motif, which its own features find
        // only in part: the candidates of the picture's own features it was verified with are its rivals too
        if (OfOneLook(aimed.Page)) twins = twins.Concat(_index.Candidates(aimed.Query, CandidateCount).Select(c => c.Page)).Distinct();
        foreach (var page in twins)
        {
            var features = _index.Features[page];
            if (page == aimed.Page || features.Width != own.Width || features.Height != own.Height) continue;
            double Agreement(double[] h) => PhotometricCheck.Agreement(pyramid, _index.Thumbnails[page], h, features.Width, features.Height, _index.Unusual(page));
            var agreement = Agreement(aimed.Homography);
            if (!(agreement >= aimed.Agreement - TwinMargin)) continue;
            // the answer's plane was fitted to the answer: the twin's own is sought from it
            var (homography, inliers) = (aimed.Homography, aimed.Inliers);
            if (Guide(aimed.Query, page, aimed.Homography, size, null) is { } guided && Agreement(guided.Homography) is var onOwn && onOwn > agreement)
                (homography, inliers, agreement) = (guided.Homography, guided.Inliers, onOwn);
            if (GeometricVerifier.ProjectCorners(homography, features.Width, features.Height) is not { } corners) continue;
            rivals.Add(aimed with { Page = page, Inliers = inliers, Homography = homography, Outline = Corners(corners), Agreement = agreement, Score = Score(inliers, agreement) });
        }
        if (rivals.Count == 1) return aimed;
        // of those, the one whose colours a light model over the whole part in view explains best: the
        // agreement of cells passes a twin whose shapes differ in colour alone in most cells
        var fits = rivals.Select(r =>
        {
            var features = _index.Features[r.Page];
            var fit = PhotometricCheck.ColourFit(pyramid, _index.Thumbnails[r.Page], r.Homography, features.Width, features.Height);
            return double.IsNaN(fit) ? -1 : fit;
        }).ToArray();
        var order = Enumerable.Range(0, rivals.Count).OrderByDescending(i => fits[i]).ToArray();
        return fits[order[1]] > fits[order[0]] - TwinFitMargin ? null : rivals[order[0]];
    }

    private Verified DrawnOut(Verified aimed, FramePyramid pyramid, Size size)
    {
        var wider = Guide(aimed.Query, aimed.Page, aimed.Homography, size, null, RefineReach);
        if (wider is null || wider.Inliers <= aimed.Inliers) return aimed;
        var features = _index.Features[aimed.Page];
        var agreement = PhotometricCheck.Agreement(pyramid, _index.Thumbnails[aimed.Page], wider.Homography, features.Width, features.Height, _index.Unusual(aimed.Page));
        return agreement >= aimed.Agreement ? aimed with { Outline = Corners(wider.Corners), Homography = wider.Homography } : aimed;
    }


    // an outline fitted to features strays most at the corners far from them (a page of a few shapes,
    // a steep view): where the picture's edges show a page outline near it, that outline is the page's
    private static Vector2[] Snapped(Vector2[] outline, List<Point2f[]> edges)
    {
        var reach = SnapReach * Vector2.Distance(outline[0], outline[2]);
        foreach (var edge in edges)
        {
            for (var first = 0; first < 4; first++)
            {
                var turned = Enumerable.Range(0, 4).Select(i => new Vector2(edge[(i + first) % 4].X, edge[(i + first) % 4].Y)).ToArray();
                if (turned.Zip(outline, Vector2.Distance).All(d => d <= reach)) return turned;
            }
        }
        return outline;
    }
}
