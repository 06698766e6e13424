namespace Folio.Vision;

/// <summary>One recognisable page: its id (unique in its database), its display name, the metadata
/// string that recognition answers with (the address of the page's content), its picture, and its
/// printed size in metres. <see cref="ImagePath"/> is absolute once the entry belongs to a loaded
/// database; the database file stores it relative to itself.</summary>
public sealed record PageEntry(string Id, string Name, string Metadata, string ImagePath, double WidthMetres, double HeightMetres);
