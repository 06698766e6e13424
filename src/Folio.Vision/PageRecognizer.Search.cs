namespace Folio.Vision;

using System.Diagnostics;
using System.Numerics;
using Folio.Vision.Features;
using Folio.Vision.Index;
using OpenCvSharp;

/// <summary>The search, as named stages (<see cref="SearchStage"/>), each timed into the query's
/// <see cref="SearchReport"/>.</summary>
public sealed partial class PageRecognizer
{
    /// <summary>Diagnostic form: the answer with its inlier count; <paramref name="report"/>, when given,
    /// hears where the search spent its time.</summary>
    internal (RecognitionMatch Match, int Inliers)? Search(CameraFrame frame, RecognitionLooks looks = RecognitionLooks.All, SearchReport? report = null) =>
        Search(frame, null, looks, report, CancellationToken.None);

    /// <summary>The searches from features already extracted (<paramref name="extracted"/>, by
    /// <see cref="ExtractQuery"/> from the same picture; null to extract them here), stopping with
    /// <see cref="OperationCanceledException"/> before a stage, or a candidate's verification in the first
    /// search, once <paramref name="cancel"/> is cancelled.</summary>
    internal (RecognitionMatch Match, int Inliers)? Search(CameraFrame frame, QueryFeatures? extracted, RecognitionLooks looks, SearchReport? report, CancellationToken cancel)
    {
        if (!Enum.IsDefined(looks)) throw new ArgumentOutOfRangeException(nameof(looks), $"no such searches: {looks}");
        ArgumentNullException.ThrowIfNull(frame);
        using var working = WorkingFrame(frame, out var scale);
        var searched = working ?? frame;
        if (extracted is not null && (extracted.Width != searched.Width || extracted.Height != searched.Height))
            throw new ArgumentException($"the features were found in a {extracted.Width}x{extracted.Height} picture, not in this one's working {searched.Width}x{searched.Height}", nameof(extracted));
        return Search(searched, scale, looks, report, extracted, cancel);
    }

    // a picture larger than the working size as searched (its corners scaled back by `scale`), or null
    // for one searched as it is
    private static CameraFrame? WorkingFrame(CameraFrame frame, out double scale)
    {
        var longSide = Math.Max(frame.Width, frame.Height);
        scale = 1;
        if (longSide <= MaxWorkingSide) return null;
        scale = MaxWorkingSide / (double)longSide;
        using var bgr = FrameMats.Bgr(frame);
        using var small = new Mat();
        Cv2.Resize(bgr, small, new Size((int)Math.Round(frame.Width * scale), (int)Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
        var working = CameraFrame.Rent(small.Width, small.Height, frame.Sequence);
        System.Runtime.InteropServices.Marshal.Copy(small.Data, working.Bgr, 0, working.Length);
        return working;
    }

    // The stages in order, cheapest for what they find first. Each after the first runs only while those
    // before it leave the picture without its answer: no page sure under the centre for the outlines and
    // their head-on views (a page found by guided matching from its matches is not sure on many: on a
    // motif, matches near their place hold another page of the motif one repeat off); no page under the
    // centre, and the centre may hold another page than those found, for the cut outlines and the middle;
    // nothing verified anywhere for the whole picture at other sizes. A part of a split index makes the
    // first search alone (RecognitionRounds).
    private (RecognitionMatch Match, int Inliers)? Search(CameraFrame frame, double scale, RecognitionLooks looks, SearchReport? report, QueryFeatures? extracted, CancellationToken cancel)
    {
        using var s = new PageSearch(frame, report, cancel);
        if (extracted is null) s.Run(SearchStage.Extract, ExtractFeatures);
        else s.Run(SearchStage.Extract, q => q.Query = _index.Quantize(extracted.Features));
        s.Run(SearchStage.First, SearchFirst);
        if (looks == RecognitionLooks.All)
        {
            if (!s.SureUnderCentre) s.Run(SearchStage.Outlines, LayOnOutlines);
            if (!s.SureUnderCentre && s.Outlines is { Count: > 0 }) s.Run(SearchStage.HeadOn, SeeOutlinesHeadOn);
            if (!s.UnderCentre && s.Outlines is { Count: > 0 }) s.Run(SearchStage.Rows, CutRowsOfPages);
            if (!s.UnderCentre && s.CentreMayHoldAnother) s.Run(SearchStage.CutOutlines, CompleteCutOutlines);
            if (!s.UnderCentre && s.CentreMayHoldAnother) s.Run(SearchStage.Middle, SearchMiddle);
            if (s.Found.Count == 0) s.Run(SearchStage.Enlarged, SearchEnlarged);
        }
        var started = Stopwatch.GetTimestamp();
        var named = NameAimed(s, scale, report);
        report?.Add(SearchStage.Name, started);
        if (report is not null && named is { } answer) report.NamedBy = s.FirstFoundBy(answer.Verified);
        if (report is not null && s.Found.Count > 0)
            report.Verified = string.Join(", ", s.Found.Select(f => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_index.Pages[f.Page].Id} ({f.Inliers}{(f.Guided ? " guided" : "")}, {f.Agreement:F2})")));
        return named is { } a ? (new RecognitionMatch(_index.Pages[a.Page], a.Score, a.Corners) { Inliers = a.Inliers }, a.Inliers) : null;
    }

    private void ExtractFeatures(PageSearch s) => s.Query = _index.Quantize(FeatureExtractor.FromCamera(s.Gray));

    private void SearchFirst(PageSearch s) => s.Found = Verify(s.Query, s.Pyramid, s.Size, CandidateCount, s.Cancel);

    /// <summary>One query's picture and what its stages have found so far.</summary>
    private sealed class PageSearch : IDisposable
    {
        private readonly SearchReport? _report;
        private readonly Dictionary<int, SearchStage> _foundBy = [];
        private Point[]? _edgePoints;

        public PageSearch(CameraFrame frame, SearchReport? report, CancellationToken cancel)
        {
            _report = report;
            Cancel = cancel;
            Frame = frame;
            Gray = FrameMats.Gray(frame);
            Colour = FrameMats.Bgr(frame);
            Size = new Size(frame.Width, frame.Height);
            Pyramid = new FramePyramid(frame);
            Centre = new Vector2((frame.Width - 1) / 2f, (frame.Height - 1) / 2f);
        }

        public CameraFrame Frame { get; }

        /// <summary>Stops the search before its next stage (and the first search before its next candidate).</summary>
        public CancellationToken Cancel { get; }

        public Mat Gray { get; }

        /// <summary>The picture in colour, over the frame's own bytes: page outlines are sought in it.</summary>
        public Mat Colour { get; }

        public Size Size { get; }

        public FramePyramid Pyramid { get; }

        public Vector2 Centre { get; }

        /// <summary>The picture's features in words (set by <see cref="SearchStage.Extract"/>).</summary>
        public Query Query { get; set; } = null!;

        /// <summary>The pages verified so far, where two explain the same part of the picture the better alone.</summary>
        public List<Verified> Found { get; set; } = [];

        /// <summary>The picture's page outlines, once a stage has sought them.</summary>
        public List<Point2f[]>? Outlines { get; set; }

        /// <summary>A page found under the centre on many matches, not by guided matching from a few.</summary>
        public bool SureUnderCentre => Found.Any(f => f.Inliers >= SureInliers && !f.Guided && AimedPage.Contains(f.Outline, Centre));

        /// <summary>A page found under the centre.</summary>
        public bool UnderCentre => Found.Any(f => AimedPage.Contains(f.Outline, Centre));

        /// <summary>Whether the centre may hold a page other than those found: no page was found sure
        /// near the centre (within <see cref="AimReach"/> of its width), or an outline under the centre
        /// lies clear of every page found. A page found on many matches just beside the centre is the one
        /// aimed at (partly out of the frame, or held off centre), and the searches for a page under the
        /// centre would cost a miss's time on every such view; half a page or more beyond it, the centre
        /// may well lie on a page not found yet, between its neighbours, and they are made.</summary>
        public bool CentreMayHoldAnother =>
            !Found.Any(f => f.Inliers >= SureInliers && !f.Guided && AimedPage.Near(f.Outline, Centre, AimReach))
            || AnotherOutlineUnderCentre;

        /// <summary>An outline the picture's edges show under the centre lies clear of every page found:
        /// the centre holds a page not found (most often between its found neighbours).</summary>
        public bool AnotherOutlineUnderCentre => OutlinesUnderCentreClearOfFound().Any();

        /// <summary>As <see cref="AnotherOutlineUnderCentre"/>, for an outline of about the size of
        /// <paramref name="page"/>'s (within <see cref="NeighbourAreaRatio"/> either way): pages side by side
        /// in view lie at about the same distance and are mostly of one size, while an outline of quite
        /// another size is something else on the desk (a cup, a book, a frame) and draws no reader's aim
        /// away from the page found.</summary>
        public bool AnotherPageOutlineUnderCentre(Vector2[] page)
        {
            var area = AimedPage.Area(page);
            return OutlinesUnderCentreClearOfFound().Any(o => AimedPage.Area(o) / area is var ratio && ratio >= 1 / NeighbourAreaRatio && ratio <= NeighbourAreaRatio);
        }

        // the outlines the picture's edges show under the centre that overlap no page found
        private IEnumerable<Vector2[]> OutlinesUnderCentreClearOfFound() =>
            (Outlines ?? []).Select(Corners).Where(o => AimedPage.Contains(o, Centre) && !Found.Any(f => Overlap(f.Outline, o)));

        /// <summary>The picture's edge points, found once when first asked for.</summary>
        public Point[] EdgePoints => _edgePoints ??= PageOutline.EdgePoints(Colour);

        /// <summary>The outlines and, where it differs, each one laid on the picture's edges.</summary>
        public List<Point2f[]> AndOnEdges(List<Point2f[]> some) => PageOutline.AndOnEdges(some, EdgePoints);

        public void Run(SearchStage stage, Action<PageSearch> work)
        {
            Cancel.ThrowIfCancellationRequested();
            var started = Stopwatch.GetTimestamp();
            work(this);
            if (_report is null) return;
            _report.Add(stage, started);
            foreach (var f in Found) _foundBy.TryAdd(f.Page, stage);
        }

        public SearchStage? FirstFoundBy(int page) => _foundBy.TryGetValue(page, out var stage) ? stage : null;

        public void Dispose()
        {
            Gray.Dispose();
            Colour.Dispose();
            Pyramid.Dispose();
        }
    }
}
