namespace Folio.Vision;

/// <summary>One page's line of a <see cref="PageReport"/>: its feature count, how many of the views named
/// it, the median number of agreeing matches in those views, its closest rival with that rival's best
/// count, and the reasons it is hard to recognise or easy to confuse (empty when it is neither).</summary>
public sealed record PageReportEntry(
    PageEntry Page, int Features, int ViewsRecognised, int ViewsTried, int MedianInliers,
    string? ClosestRival, int RivalInliers, IReadOnlyList<string> Reasons)
{
    public bool Flagged => Reasons.Count > 0;
}
