namespace Folio.Vision.Index;

using Folio.Vision.Features;

/// <summary>A camera picture's features as the index sees them: descriptors as 64-bit words (four each),
/// the visual word of each feature and its node at the index's matching level.</summary>
internal sealed record Query(PageFeatures Features, ulong[] Descriptors, int[] Words, int[] Nodes)
{
    /// <summary>The last ranking of this query by an index: the searches of one picture ask for the same
    /// candidates several times (the first search, the pages laid on its outlines), and at many thousand
    /// pages a ranking costs as much as verifying them. One query's own, as the query is one search's.</summary>
    internal (PageIndex Index, int Count, (int Page, float Score)[] Ranked)? Ranking { get; set; }
}
