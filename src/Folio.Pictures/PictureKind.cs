namespace Folio.Pictures;

/// <summary>The picture formats Folio decodes.</summary>
public enum PictureKind
{
    Png,
    Jpeg,
}
