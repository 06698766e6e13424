namespace Folio.Vision;

using Folio.Vision.Features;
using Folio.Vision.Index;

/// <summary>A search in two steps, for an index split into parts: the picture's features found once
/// (<see cref="ExtractQuery"/>, where the picture arrives), then each part's searches from them
/// (<see cref="Recognize(CameraFrame, QueryFeatures?, RecognitionLooks, CancellationToken)"/>). Both
/// steps together answer as <see cref="Recognize(CameraFrame, RecognitionLooks)"/> does.</summary>
public sealed partial class PageRecognizer
{
    /// <summary>The features of <paramref name="frame"/> the first search looks up, found once, so that
    /// searches made elsewhere need not find them again; they describe the picture at its working size
    /// (<see cref="MaxWorkingSide"/>). Needs no index: a split index's front end holds none.</summary>
    public static QueryFeatures ExtractQuery(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        using var working = WorkingFrame(frame, out _);
        using var gray = FrameMats.Gray(working ?? frame);
        return new QueryFeatures(FeatureExtractor.FromCamera(gray));
    }

    /// <summary>The page named in <paramref name="frame"/> by the searches <paramref name="looks"/> asks
    /// for, from its features found by <see cref="ExtractQuery"/> (null: found here). Throws
    /// <see cref="OperationCanceledException"/> once <paramref name="cancel"/> is cancelled, checked before
    /// each search and before each candidate of the first, and <see cref="ArgumentException"/> when the
    /// features were found in a picture of another size.</summary>
    public RecognitionMatch? Recognize(CameraFrame frame, QueryFeatures? extracted, RecognitionLooks looks, CancellationToken cancel) =>
        Search(frame, extracted, looks, null, cancel)?.Match;
}
