namespace Folio.Vision.Rendering;

/// <summary>A photograph of the <see cref="PhotoLibrary"/>: its stable name (what the sets are split
/// by), the file, and its use within its set: printed on pages, or lying on the desk under them (never
/// both, so a desk never shows a page's picture).</summary>
public sealed record Photograph(string Name, string Path, PhotoSet Set, bool ForDesk);
