namespace Folio.Platform.Web;

/// <summary>The screen edge a web view slides in from when it is shown; none shows it in place.</summary>
public enum WebTransitionEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}
