namespace Folio.Vision.Rendering;

/// <summary>One part of a photograph cut into a grid of <paramref name="Columns"/> x
/// <paramref name="Rows"/> parts (column and row from 0, from its top left). Generated pages print
/// parts, not whole photographs, so that pages drawn from one photograph share no picture.</summary>
public sealed record PhotoCell(Photograph Photo, int Column, int Row, int Columns, int Rows);
