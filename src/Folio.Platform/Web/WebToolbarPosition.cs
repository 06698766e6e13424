namespace Folio.Platform.Web;

/// <summary>Where a web view's own toolbar sits, when it shows one.</summary>
public enum WebToolbarPosition
{
    Top,
    Bottom,
}
