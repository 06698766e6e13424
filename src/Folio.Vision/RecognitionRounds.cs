namespace Folio.Vision;

/// <summary>How an index split into parts searches a picture in rounds, so that together the parts
/// make the searches one index makes (<see cref="RecognitionLooks"/>): every part is asked for the first
/// search; then, from what the parts answered, for the next round, or for none.</summary>
public static class RecognitionRounds
{
    /// <summary>The round after <paramref name="done"/>, from the answers to it: whether a part named a
    /// page holding the picture's centre, and how many pages the parts verified together. Null when the
    /// answers so far are the answer.</summary>
    public static RecognitionLooks? Next(RecognitionLooks done, bool pageUnderCentre, int verified)
    {
        if (done != RecognitionLooks.First || pageUnderCentre) return null;
        // pages in view but none under the centre: the middle is searched on its own; no page at all:
        // the searches for small, far and blurred pages
        return verified > 0 ? RecognitionLooks.FirstAndMiddle : RecognitionLooks.Second;
    }
}
