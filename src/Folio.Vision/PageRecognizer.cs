namespace Folio.Vision;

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
public sealed partial class PageRecognizer
{
    /// <summary>How many index candidates are verified per query.</summary>
    public const int CandidateCount = 16;

    /// <summary>Pictures larger than this on their long side are searched scaled down to it.</summary>
    public const int MaxWorkingSide = 1280;

    /// <summary>The agreeing matches on which a page found under the picture's centre by the first search
    /// is sure: the recognizer then makes none of its other searches.</summary>
    public const int SureInliers = 40;

    /// <summary>Inliers and score of a clear view: a page found so under the picture's centre ends the
    /// verification of the candidates after it (and the parts of a split index still searching).</summary>
    public const int ClearInliers = 2 * SureInliers;

    /// <summary>Least score of a clear view (see <see cref="ClearInliers"/>).</summary>
    public const double ClearScore = 0.85;

    /// <summary>Least photometric agreement (share of the page's cells in view that look like the page)
    /// for a geometric match to count.</summary>
    public const double MinAgreement = 0.6;

    /// <summary>A page found sure within this share of its width of the picture's centre is taken for
    /// the one aimed at, and no search is made for another page under the centre.</summary>
    public const float AimReach = 0.35f;

    /// <summary>How many times larger or smaller than a page found an outline under the centre may be and
    /// still be taken for a neighbouring page the reader aims at.</summary>
    private const float NeighbourAreaRatio = 2.5f;

    /// <summary>When nothing is found, a picture is searched again enlarged this many times.</summary>
    private const int UpsampleSmall = 2;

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

    /// <summary>The index of <paramref name="db"/>'s pages made from <paramref name="previous"/>: only the
    /// pages it does not hold under the same id and picture file name, or whose picture
    /// <paramref name="unchanged"/> says has changed, are read (see the index's own rebuild for when it builds afresh instead).</summary>
    public static PageRecognizer Rebuild(PageRecognizer previous, PageDatabase db, Func<PageEntry, bool> unchanged, IProgress<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(unchanged);
        return new PageRecognizer(PageIndex.Rebuild(previous._index, db.Pages, LoadPicture, unchanged, progress));
    }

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
