namespace Folio.Vision;

/// <summary>Which of its searches a recognizer makes in a picture. One index makes them in order, each
/// only when the ones before call for it (<see cref="All"/>): the first search at the picture's own size;
/// the middle of the picture searched on its own when pages were verified but none holds the centre;
/// and, when no page was verified at all, the second searches (at twice the size for a small or far
/// page, at half the size for a blurred one). An index split into parts, each holding some of the
/// pages, cannot tell from its own part whether another part found a page, so the parts are asked in
/// rounds, and the later rounds are asked for by name.</summary>
public enum RecognitionLooks
{
    /// <summary>Every search, each when the ones before call for it.</summary>
    All,

    /// <summary>The first search alone.</summary>
    First,

    /// <summary>The first search, then the middle of the picture on its own whatever the first found
    /// (another part verified pages, none under the centre).</summary>
    FirstAndMiddle,

    /// <summary>The second searches alone (no part's first search verified a page).</summary>
    Second,
}
