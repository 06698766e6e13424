namespace Folio.Platform.AR;

/// <summary>
/// One page the recognition service named. <see cref="Metadata"/> is the page's metadata string as the
/// service sent it (for the sample pages, the address of the page's content bundle). All of it comes from
/// the network: treat it as outside input.
/// </summary>
/// <param name="Id">The page's id in the page database.</param>
/// <param name="Name">The page's human-readable name.</param>
/// <param name="Metadata">The page's metadata string, exactly as received.</param>
/// <param name="Score">The service's confidence, 0 to 1.</param>
/// <param name="FrameSequence">The sequence number of the camera picture that was recognised.</param>
/// <param name="Outline">Where the page lies in that picture: its four corners in pixels (top-left,
/// top-right, bottom-right, bottom-left of the page), when the service said.</param>
public sealed record SearchResult(string Id, string Name, string Metadata, double Score, long FrameSequence,
    System.Numerics.Vector2[]? Outline = null)
{
    /// <summary>Width and height in pixels of the picture that was recognised (the outline's picture),
    /// when known.</summary>
    public (int Width, int Height)? PictureSize { get; init; }
}
