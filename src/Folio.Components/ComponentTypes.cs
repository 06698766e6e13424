namespace Folio.Components;

using Folio.Components.Recognition;
using Folio.Components.Shell;
using Folio.Engine.Registry;

/// <summary>The system's own component types that scene and bundle files may name.</summary>
public static class ComponentTypes
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<GrabFileFromURLZOLT>();
        registry.Register<TrackingManagerZOLT>();
        registry.Register<ToggleMasterRecoZOLT>();
        registry.Register<StorageManager>();
        registry.Register<CanvasManagerQARN>();
        registry.Register<ContinueToScene>();
        registry.Register<InAppWebViewZOLT>();
        registry.Register<OpenURLOnClick>();
        registry.Register<InAppWebViewToolbarZOLT>();
        registry.Register<WebViewHandler>();
        registry.Register<GifPlayerQARN>();
        registry.Register<FadeTransitionZOLT>();
    }
}
