namespace Folio.Vision.Index;

using Folio.Vision.Features;

/// <summary>A camera picture's features as the index sees them: descriptors as 64-bit words (four each),
/// the visual word of each feature and its node at the index's matching level.</summary>
internal sealed record Query(PageFeatures Features, ulong[] Descriptors, int[] Words, int[] Nodes);
