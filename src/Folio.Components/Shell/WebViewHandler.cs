namespace Folio.Components.Shell;

using Folio.Engine.Components;

/// <summary>An event target that scene buttons may name; opening pages is <see cref="InAppWebViewZOLT.OpenURL"/>'s
/// work, so this does nothing.</summary>
public sealed class WebViewHandler : Component
{
    /// <summary>Does nothing.</summary>
    public void openURL(string url) { }
}
