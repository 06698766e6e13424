namespace Folio.Vision;

using System.Numerics;

/// <summary>How an index split into parts searches a picture, so that together the parts make the
/// searches one index makes (<see cref="RecognitionLooks"/>): every part is asked for the first search;
/// when no part named a page under the picture's centre on at least <see cref="PageRecognizer.SureInliers"/>
/// matches, which is when one index goes on to its other searches, every part is asked for all of them.
/// A picture that names its page plainly, nearly every one, then costs each part one search; asked for
/// all at once, the parts that do not hold the page would make every search for every picture.</summary>
public static class RecognitionRounds
{
    /// <summary>Whether the first search's answers are the answer: one of the pages named (their outlines
    /// in the picture and their agreeing matches) holds <paramref name="centre"/> on enough matches.</summary>
    public static bool FirstIsEnough(IEnumerable<(Vector2[] Outline, int Inliers)> named, Vector2 centre)
    {
        ArgumentNullException.ThrowIfNull(named);
        return named.Any(n => n.Inliers >= PageRecognizer.SureInliers && AimedPage.Contains(n.Outline, centre));
    }
}
