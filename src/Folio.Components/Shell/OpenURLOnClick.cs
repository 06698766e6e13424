namespace Folio.Components.Shell;

using Folio.Engine.Components;
using Folio.Platform.Device;
using Folio.Platform.Web;

/// <summary>
/// A tappable object on page content that opens an address: a light tap, then the address in the system
/// browser (<see cref="openOutsideOfApp"/>) or in the scene's in-app web view. A scene without an in-app
/// web view leaves it at the tap and an error line. The address is the author's; the web view and the
/// system browser refuse anything but web addresses (and mailto, for the system browser).
/// </summary>
public sealed class OpenURLOnClick : Component
{
    /// <summary>The address to open; by default the content server's start page.</summary>
    public string URLToOpen = InAppWebViewZOLT.DefaultStartPage;
    public bool openOutsideOfApp;

    protected override void OnPointerDown()
    {
        Haptics.Of(World).LightTap();
        if (openOutsideOfApp) SystemBrowser.Of(World).Open(URLToOpen);
        else if (World.Find<InAppWebViewZOLT>() is { } web) web.OpenURL(URLToOpen);
        else Log.Error($"{this}: the scene has no in-app web view (InAppWebViewZOLT) to open '{URLToOpen}' in");
    }
}
