namespace Folio.Vision;

using System.Numerics;
using Folio.Vision.Features;
using Folio.Vision.Index;
using OpenCvSharp;

/// <summary>Names the page in a camera picture. A query extracts the picture's binary features, asks
/// the visual-word index for the <see cref="CandidateCount"/> most similar pages, and verifies those
/// geometrically (ratio-test matches among features under the same node of the vocabulary tree, a
/// homography by USAC MAGSAC, an inlier threshold and a plausible outline); the verified page with most
/// inliers wins. Its score is inliers / (inliers + 16): 0.5 at the
/// smallest accepted match, above 0.8 for a clear view.
/// Thread-safe: concurrent queries share the immutable index.</summary>
public sealed class PageRecognizer
{
    /// <summary>How many index candidates are verified per query.</summary>
    public const int CandidateCount = 16;

    /// <summary>Pictures larger than this on their long side are searched scaled down to it.</summary>
    public const int MaxWorkingSide = 1280;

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

    /// <summary>The best page in the picture, or null when no page is verified.</summary>
    public RecognitionMatch? Recognize(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var gray = FrameMats.Gray(frame);
        var longSide = Math.Max(frame.Width, frame.Height);
        if (longSide <= MaxWorkingSide) return Recognize(FeatureExtractor.FromCamera(gray), new Size(frame.Width, frame.Height))?.Match;
        // a large picture is searched at a working size and its corners scaled back
        var scale = MaxWorkingSide / (double)longSide;
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size((int)Math.Round(frame.Width * scale), (int)Math.Round(frame.Height * scale)), 0, 0, InterpolationFlags.Area);
        var match = Recognize(FeatureExtractor.FromCamera(small), small.Size())?.Match;
        return match is null ? null : match with { Corners = match.Corners.Select(c => c / (float)scale).ToArray() };
    }

    /// <summary>Diagnostic form: the winning page with its inlier count and the index candidates that were tried.</summary>
    internal (RecognitionMatch Match, int Inliers)? Recognize(PageFeatures query, Size size)
    {
        var quantized = _index.Quantize(query);
        var candidates = _index.Candidates(quantized, CandidateCount);
        if (candidates.Length == 0) return null;
        PlaneMatch? best = null;
        var bestPage = -1;
        foreach (var (page, _) in candidates)
        {
            var (from, to) = _index.Matches(quantized, page, GeometricVerifier.Ratio, GeometricVerifier.MaxDistance);
            var features = _index.Features[page];
            var match = GeometricVerifier.FitPlane(from, to, features.Width, features.Height, size);
            if (match is null || (best is not null && match.Inliers <= best.Inliers)) continue;
            best = match;
            bestPage = page;
            // a match this strong is not beaten by a weaker-looking candidate in practice
            if (match.Inliers >= 120) break;
        }
        if (best is null) return null;
        var corners = best.Corners.Select(c => new Vector2(c.X, c.Y)).ToArray();
        return (new RecognitionMatch(_index.Pages[bestPage], best.Inliers / (best.Inliers + 16.0), corners), best.Inliers);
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
