namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using Folio.Vision.Index;
using OpenCvSharp;

/// <summary>Names the page in a camera picture. A query extracts the picture's binary features, asks
/// the visual-word index for the <see cref="CandidateCount"/> most similar pages, and verifies those
/// geometrically (ratio-test matches among features under the same node of the vocabulary tree, a
/// homography by USAC MAGSAC, an inlier threshold and a plausible outline) and then photometrically
/// (<see cref="PhotometricCheck"/>: the picture seen through the homography must look like the page in
/// colour and detail, so pages sharing a layout or differing only in colour are told apart, or
/// answered as none). When no page is sure, the pages that failed or passed on few matches have their
/// plane sought again by guided matching (<see cref="Refit"/>: a repeated motif bends the first fit off
/// the page). A first search that does not find a page under the picture's centre on
/// <see cref="SureInliers"/> matches (not found by guided matching) is followed by others: the candidates
/// laid on the page outlines the picture's edges show (as found, and laid on the edges), the outlines
/// under the centre seen head-on, the middle of the picture enlarged (and a narrower middle), and, when
/// still nothing is found, the picture at twice its size, for pages small in it, and at half its size,
/// for blurred pictures, each with more candidates. The first search stops verifying at a clear view of a
/// page under the centre. Of the verified pages, the one the picture is aimed at is named
/// (<see cref="AimedPage"/>), or its twin whose colours the picture explains clearly better
/// (<see cref="Twin"/>). Its score is the mean of inliers / (inliers + 16) and the photometric
/// agreement: above 0.5 for any answer, above 0.85 for a clear view.
/// Thread-safe: concurrent queries share the immutable index.</summary>
public sealed class PageRecognizer
{
    /// <summary>How many index candidates are verified per query.</summary>
    public const int CandidateCount = 16;

    /// <summary>Pictures larger than this on their long side are searched scaled down to it.</summary>
    public const int MaxWorkingSide = 1280;

    /// <summary>The agreeing matches on which a page found under the picture's centre by the first search
    /// is sure: the recognizer then makes none of its other searches.</summary>
    public const int SureInliers = 40;

    /// <summary>Inliers and score of a clear view: a page found so under the picture's centre ends the
    /// verification of the candidates after it.</summary>
    private const int ClearInliers = 2 * SureInliers;

    private const double ClearScore = 0.85;

    /// <summary>Least photometric agreement (share of the page's cells in view that look like the page)
    /// for a geometric match to count.</summary>
    public const double MinAgreement = 0.6;

    /// <summary>When nothing is found, a picture is searched again enlarged this many times.</summary>
    private const int UpsampleSmall = 2;

    /// <summary>When still nothing is found, a picture is searched at half its size, if that keeps its
    /// shorter side at least this long.</summary>
    private const int MinHalvedSide = 240;

    /// <summary>Candidates verified on a second look: a page hard to see also scores lower in the index.</summary>
    private const int SecondLookCandidates = 32;

    /// <summary>Least agreeing ratio-test matches for a first estimate of a page's plane, from which
    /// matches are sought again near their place (repeated motifs, flat shapes).</summary>
    private const int WeakInliers = 6;

    /// <summary>Photometric agreement needed by a plane found by guided matching: it began from a
    /// few matches only.</summary>
    private const double MinGuidedAgreement = 0.6;

    /// <summary>Least score of a page found by guided matching (from a few matches or from an outline):
    /// such pages (a motif all over, a few shapes) have lookalikes that pass weakly, so a weak pass is none.</summary>
    private const double MinGuidedScore = 0.72;

    /// <summary>Search radii of the guided matching, as shares of the page's long side.</summary>
    private static readonly double[] GuidedReach = [0.03, 0.015];

    /// <summary>Search radii of the matching that draws out a plane found on few matches: it may stray
    /// farther from where the page really lies than a first estimate guided on its own.</summary>
    private static readonly double[] RefineReach = [0.06, 0.03, 0.015];

    /// <summary>Pages tried on an outline for each of its turns, by their looks alone.</summary>
    private const int LookAlikeCandidates = 6;

    /// <summary>Shares of the picture's width and height searched on their own, in turn, while no page is found under the centre.</summary>
    private static readonly double[] CentreShares = [0.6, 0.35];

    /// <summary>Inliers below which the answer's outline is laid on the page's edges when they are found near it.</summary>
    private const int SnapBelowInliers = 100;

    /// <summary>How far each corner of an outline found on few matches may lie from the page's edges it
    /// is laid on, as a share of the outline's diagonal: the corners far from the matches stray most.</summary>
    private const float SnapReach = 0.06f;

    /// <summary>Least ratio-test matches of a page that failed its checks, or passed them unsure, for its
    /// plane to be sought again (<see cref="Refit"/>).</summary>
    private const int MinRefitMatches = 12;

    /// <summary>Pages, of most inliers and then most matches first, whose plane is sought again when no page is sure.</summary>
    private const int Refits = 4;

    private readonly PageIndex _index;

    private PageRecognizer(PageIndex index) => _index = index;

    public int PageCount => _index.Pages.Length;

    public IReadOnlyList<PageEntry> Pages => _index.Pages;

    /// <summary>Features of all pages together, as the index holds them.</summary>
    public long FeatureCount => _index.Features.Sum(f => (long)f.Count);

    /// <summary>Visual words of the index's vocabulary.</summary>
    public int WordCount => _index.Vocabulary.WordCount;

    /// <summary>Builds the index of every page of <paramref name="db"/>, reading their pictures.</summary>
    public static PageRecognizer Build(PageDatabase db, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(db);
        return new PageRecognizer(PageIndex.Build(db.Pages, LoadPicture, progress));
    }

    /// <summary>Builds the index from pictures given as encoded images (JPEG or PNG bytes) by
    /// <paramref name="picture"/> instead of the pages' files.</summary>
    public static PageRecognizer Build(IReadOnlyList<PageEntry> pages, Func<PageEntry, byte[]> picture, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(pages);
        return new PageRecognizer(PageIndex.Build(pages, p => Decode(picture(p), p.Id), progress));
    }

    /// <summary>Builds the index from pictures made on the spot (8-bit BGR, disposed by the build), for
    /// page sets too large to keep as files, such as the benchmarks' generated pages.</summary>
    internal static PageRecognizer BuildFromPictures(IReadOnlyList<PageEntry> pages, Func<PageEntry, Mat> picture, IProgress<int>? progress = null) =>
        new(PageIndex.Build(pages, picture, progress));

    /// <summary>Writes the index (features and vocabulary) so a later start need not read every picture.</summary>
    public void Save(string path) => _index.Save(path);

    public static PageRecognizer Load(string path) => new(PageIndex.Load(path));

    /// <summary>For a process that runs many queries at once, one on each core (the recognition service on
    /// its own, a shard of a split index): the vision library's worker threads are turned off for the whole
    /// process, so a query's native work stays on the core that runs the query. Left on, each query spreads
    /// its work over every core while the other queries do the same, and the threads of the queries in flight
    /// fight for the cores: on 15 cores under 8 clients that halved the queries a second of three shards on one
    /// machine. A process that runs one query at a time beside tracking (the app with its embedded service)
    /// keeps the default, which lets that one query use the idle cores.</summary>
    public static void KeepEachQueryOnOneCore() => Cv2.SetNumThreads(1);

    /// <summary>Whether <paramref name="path"/> holds a saved index of the format this program reads (a
    /// quick look at its start: <see cref="Load"/> still checks the whole file).</summary>
    public static bool IsCurrentIndexFile(string path) => PageIndex.HasCurrentFormat(path);

    /// <summary>The page the picture is aimed at, or null when no page is verified.</summary>
    public RecognitionMatch? Recognize(CameraFrame frame) => Search(frame)?.Match;

    /// <summary>The page named in <paramref name="frame"/> by the searches <paramref name="looks"/> asks
    /// for. <see cref="Recognize(CameraFrame)"/> is <see cref="RecognitionLooks.All"/>.</summary>
    public RecognitionMatch? Recognize(CameraFrame frame, RecognitionLooks looks) => Search(frame, looks)?.Match;

    /// <summary>Diagnostic form: the answer with its inlier count.</summary>
    internal (RecognitionMatch Match, int Inliers)? Search(CameraFrame frame, RecognitionLooks looks = RecognitionLooks.All)
    {
        if (!Enum.IsDefined(looks)) throw new ArgumentOutOfRangeException(nameof(looks), $"no such searches: {looks}");
        ArgumentNullException.ThrowIfNull(frame);
        var longSide = Math.Max(frame.Width, frame.Height);
        if (longSide <= MaxWorkingSide) return Search(frame, 1, looks);
        // a large picture is searched at a working size and its corners scaled back
        var scale = MaxWorkingSide / (double)longSide;
        using var bgr = FrameMats.Bgr(frame);
        using var small = new Mat();
        Cv2.Resize(bgr, small, new Size((int)Math.Round(frame.Width * scale), (int)Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
        var bytes = new byte[small.Width * small.Height * 3];
        System.Runtime.InteropServices.Marshal.Copy(small.Data, bytes, 0, bytes.Length);
        return Search(new CameraFrame(small.Width, small.Height, bytes, frame.Sequence), scale, looks);
    }

    private (RecognitionMatch Match, int Inliers)? Search(CameraFrame frame, double scale, RecognitionLooks looks)
    {
        using var gray = FrameMats.Gray(frame);
        var size = new Size(frame.Width, frame.Height);
        var pyramid = new FramePyramid(frame);
        var centre = new Vector2((frame.Width - 1) / 2f, (frame.Height - 1) / 2f);
        var query = _index.Quantize(FeatureExtractor.FromCamera(gray));
        var found = Verify(query, pyramid, size, CandidateCount);
        // the first search alone is asked for by a part of a split index (see RecognitionRounds)
        var all = looks == RecognitionLooks.All;
        // (as within the first search, a page found by guided matching from its matches is not sure on many)
        bool SureUnderCentre() => found.Any(f => f.Inliers >= SureInliers && !f.Guided && AimedPage.Contains(f.Outline, centre));
        // the outlines and, where it differs, each one laid on the picture's edges, found once when first asked for
        Point[]? edgePoints = null;
        List<Point2f[]> AndOnEdges(List<Point2f[]> some) => PageOutline.AndOnEdges(some, edgePoints ??= PageOutline.EdgePoints(gray));
        List<Point2f[]>? outlines = null;
        if (all && !SureUnderCentre())
        {
            // pages of flat shapes or of a repeated motif give few distinct matches, but their outline
            // against the desk says where they lie: the candidates are tried on it (also when the page
            // found holds the centre on few matches: a page of the same motif would)
            outlines = PageOutline.Find(gray);
            if (outlines.Count > 0)
            {
                found = Kept([.. found, .. FromOutlines(query, pyramid, size, AndOnEdges(outlines), CandidateCount)]);
                // the page under the centre seen head-on: its own features, rid of the slant and of the
                // neighbours, at a scale near the page pictures' own. Outlines holding the centre may be
                // the page's, a panel on it, or pages side by side taken for one: the smallest first
                var under = outlines.Where(o => AimedPage.Contains(Corners(o), centre)).OrderBy(o => AimedPage.Area(Corners(o))).Take(HeadOnOutlines);
                foreach (var outline in under)
                {
                    if (SureUnderCentre()) break;
                    var (features, page) = HeadOn(gray, outline);
                    var headOn = _index.Quantize(features);
                    found = Kept([.. found, .. Verify(headOn, pyramid, size, SecondLookCandidates)]);
                    // the page's own features laid on its own outline: a page of a few shapes, or of one
                    // motif, among busier neighbours has few of its features in the first search
                    if (!SureUnderCentre()) found = Kept([.. found, .. FromOutlines(headOn, pyramid, size, AndOnEdges([page]), CandidateCount)]);
                }
                // two pages side by side taken for one are about as long for their width as one page: the
                // outlines under the centre of a page's proportions lying across the picture (an upright
                // page, seen by an upright phone, stands along it) are cut as rows too, while none is found
                foreach (var outline in under.Where(o => !IsRow(o) && Proportion(o) >= TwoPages && LiesAcross(o)))
                {
                    if (found.Any(f => AimedPage.Contains(f.Outline, centre))) break;
                    var (features, page) = HeadOn(gray, outline, asRow: true);
                    var headOn = _index.Quantize(features);
                    found = Kept([.. found, .. Verify(headOn, pyramid, size, SecondLookCandidates), .. FromOutlines(headOn, pyramid, size, AndOnEdges([page]), CandidateCount)]);
                }
            }
        }
        // a page the picture's border cuts (partly out of the frame): its outline completed beyond the border
        bool UnderCentre() => found.Any(f => AimedPage.Contains(f.Outline, centre));
        if (all && !UnderCentre() && PageOutline.FindCut(gray) is { Count: > 0 } cut)
        {
            // (the completions differ in the part beyond the border, and the centre may lie beyond the page)
            found = Kept([.. found, .. FromOutlines(query, pyramid, size, cut, CandidateCount, everyOutline: true)]);
            if (!UnderCentre())
            {
                // the part in view seen head-on: its own features find the page when the first search's
                // were spent on the desk and the frame's edge
                var (features, _) = HeadOn(gray, cut.FirstOrDefault(c => AimedPage.Contains(Corners(c), centre)) ?? cut[0]);
                var headOn = _index.Quantize(features);
                found = Kept([.. found, .. Verify(headOn, pyramid, size, SecondLookCandidates), .. FromOutlines(headOn, pyramid, size, cut, CandidateCount, everyOutline: true)]);
            }
        }
        foreach (var share in CentreShares)
        {
            // no page under the centre: the features were spent on the neighbours, or on a busier page
            // beside it, so the middle of the picture is searched on its own, enlarged, then a narrower middle
            if (!all || UnderCentre()) break;
            var crop = new Rect((int)(frame.Width * (1 - share) / 2), (int)(frame.Height * (1 - share) / 2), (int)(frame.Width * share), (int)(frame.Height * share));
            using var middle = new Mat(gray, crop);
            using var larger = new Mat();
            Cv2.Resize(middle, larger, new Size(crop.Width * UpsampleSmall, crop.Height * UpsampleSmall), 0, 0, InterpolationFlags.Cubic);
            found = Kept([.. found, .. Verify(Rescaled(FeatureExtractor.FromCamera(larger), UpsampleSmall, crop.X, crop.Y), pyramid, size, SecondLookCandidates)]);
        }
        if (all && found.Count == 0 && Math.Max(frame.Width, frame.Height) * UpsampleSmall <= MaxWorkingSide)
        {
            // a small or far page has few features at the picture's own scale: look again at twice the size
            using var larger = new Mat();
            Cv2.Resize(gray, larger, new Size(frame.Width * UpsampleSmall, frame.Height * UpsampleSmall), 0, 0, InterpolationFlags.Cubic);
            found = Verify(Rescaled(FeatureExtractor.FromCamera(larger), UpsampleSmall), pyramid, size, SecondLookCandidates);
        }
        if (all && found.Count == 0 && Math.Min(frame.Width, frame.Height) >= 2 * MinHalvedSide)
        {
            // a blurred picture (out of focus, shaken) has soft corners that are sharp again at half the size
            using var smaller = new Mat();
            Cv2.PyrDown(gray, smaller);
            found = Verify(Rescaled(FeatureExtractor.FromCamera(smaller), smaller.Width / (double)frame.Width), pyramid, size, SecondLookCandidates);
        }
        if (found.Count == 0) return null;
        var choice = AimedPage.Choose(found.Select(f => f.Outline).ToList(), centre);
        if (choice < 0) return null;
        var aimed = found[choice];
        // a page of the same shapes in other colours (or of the same layout) that was not a candidate fits
        // the same plane: where one's colours are clearly better explained through it, that one is named
        if (aimed.Agreement < TwinCheckBelow || aimed.Inliers < ClearInliers)
        {
            if (Twin(aimed, pyramid, size) is not { } twin) return null;
            aimed = twin;
        }
        // a plane on few matches, all in one part of the page (the rest washed out by glare, or off the
        // picture), strays at the corners far from them: matches sought near where it puts the rest draw
        // it out, kept when the page looks at least as much like itself through it
        if (aimed.Inliers < SnapBelowInliers) aimed = DrawnOut(aimed, pyramid, size);
        // an outline fitted to few matches is rough at the corners far from them: the page's edges, when
        // found near it, are more exact (they start tracking)
        if (outlines is not null || aimed.Inliers < SnapBelowInliers) aimed = aimed with { Outline = Snapped(aimed.Outline, outlines ?? PageOutline.Find(gray)) };
        var corners = aimed.Outline.Select(c => scale == 1 ? c : (c + new Vector2(0.5f)) / (float)scale - new Vector2(0.5f)).ToArray();
        return (new RecognitionMatch(_index.Pages[aimed.Page], aimed.Score, corners) { Inliers = aimed.Inliers }, aimed.Inliers);
    }

    /// <summary>Every page verified in the picture, geometrically and then photometrically; where two
    /// explain the same part of the picture, only the better stays.</summary>
    private List<Verified> Verify(PageFeatures query, FramePyramid pyramid, Size size, int candidateCount) =>
        Verify(_index.Quantize(query), pyramid, size, candidateCount);

    private List<Verified> Verify(Query quantized, FramePyramid pyramid, Size size, int candidateCount)
    {
        var candidates = _index.Candidates(quantized, candidateCount);
        var verified = new List<Verified>();
        // pages that failed their checks, or passed them on too few matches to be sure
        var unsure = new List<(int Page, List<Point2f> From, List<Point2f> To, PlaneMatch? Estimate)>();
        var sure = false;
        var centre = new Vector2((size.Width - 1) / 2f, (size.Height - 1) / 2f);
        foreach (var (page, _) in candidates)
        {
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
        foreach (var page in candidates.Distinct())
        {
            var match = OnOutline(query, page, pyramid, size, turns, out var onEdges);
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
        return verified;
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
        var part = view;
        if (row)
        {
            // where the picture's centre falls along the row, a page's width around it
            using var toView = toPicture.Inv().ToMat();
            var centre = Cv2.PerspectiveTransform([new Point2f((gray.Width - 1) / 2f, (gray.Height - 1) / 2f)], toView)[0];
            var pageWidth = (int)Math.Round(height * pageWidthShare);
            left = Math.Clamp((int)Math.Round(centre.X - pageWidth / 2.0), 0, width - pageWidth);
            part = new Mat(view, new Rect(left, 0, pageWidth, height));
        }
        var features = FeatureExtractor.FromCamera(part);
        Point2f ToPicture(float x, float y)
        {
            var z = h[6] * x + h[7] * y + h[8];
            return new Point2f((float)((h[0] * x + h[1] * y + h[2]) / z), (float)((h[3] * x + h[4] * y + h[5]) / z));
        }
        for (var i = 0; i < features.Points.Length; i++) features.Points[i] = ToPicture(features.Points[i].X + left, features.Points[i].Y);
        if (!row) return (features, outline);
        // the outline of the page cut out of the row, in the row's corner order
        var right = left + part.Width;
        part.Dispose();
        return (features, [ToPicture(left - 0.5f, -0.5f), ToPicture(right - 0.5f, -0.5f), ToPicture(right - 0.5f, height - 0.5f), ToPicture(left - 0.5f, height - 0.5f)]);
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

    // features found in a copy of the picture (or of its part from `left`, `top`) scaled by `scale`,
    // moved back to the picture's own pixels
    private static PageFeatures Rescaled(PageFeatures features, double scale, int left = 0, int top = 0)
    {
        for (var i = 0; i < features.Points.Length; i++)
            features.Points[i] = new Point2f((float)((features.Points[i].X + 0.5) / scale - 0.5 + left), (float)((features.Points[i].Y + 0.5) / scale - 0.5 + top));
        return features;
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

    // two outlines claim the same part of the picture when either's centre lies inside the other
    private static bool Overlap(Vector2[] a, Vector2[] b) =>
        AimedPage.Contains(a, b.Aggregate(Vector2.Add) / b.Length) || AimedPage.Contains(b, a.Aggregate(Vector2.Add) / a.Length);

    /// <summary>A page verified in the picture: its inliers, score and outline, and the query, plane and
    /// photometric agreement it was verified with.</summary>
    private sealed record Verified(int Page, int Inliers, double Score, Vector2[] Outline, Query Query, double[] Homography, double Agreement)
    {
        /// <summary>Its plane was found by guided matching from a few ratio-test matches or from a plane
        /// bent off the page: many matches near their place do not make it sure (see <see cref="Verify"/>).</summary>
        public bool Guided { get; init; }
    }

    internal PageIndex Index => _index;

    private static Mat LoadPicture(PageEntry page)
    {
        if (!File.Exists(page.ImagePath)) throw new FileNotFoundException($"picture of page '{page.Id}' is missing: {page.ImagePath}", page.ImagePath);
        var picture = Cv2.ImRead(page.ImagePath, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new InvalidDataException($"picture of page '{page.Id}' is not a readable picture: {page.ImagePath}");
        }
        return picture;
    }

    private static Mat Decode(byte[] bytes, string id)
    {
        var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (picture.Empty())
        {
            picture.Dispose();
            throw new InvalidDataException($"picture of page '{id}' is not a readable image");
        }
        return picture;
    }
}
