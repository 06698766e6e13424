namespace Folio.Components;

using Folio.Components.Content;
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
        RegisterContent(registry);
        RegisterMaze(registry);
        RegisterShell(registry);
    }

    /// <summary>The per-target and simple loaders, the web texture and the interactive page content.</summary>
    private static void RegisterContent(ComponentRegistry registry)
    {
        registry.Register<GrabFileFromURLQARN>();
        registry.Register<SimpleInstantiateQARN>();
        registry.Register<WebTextureQARN>();
        registry.Register<ButtonColliderQARN>();
        registry.Register<ButtonControlQARN>();
        registry.Register<ButtonFunctionsQARN>();
        registry.Register<ClickDragRotate>();
        registry.Register<ClickDragRotate_SWIPE_SPIN_QARN>();
        registry.Register<ObjectRotation>();
        registry.Register<AlwaysFaceCameraZOLT>();
        registry.Register<CountdownZOLT>();
        registry.Register<DestroyOnTimerZOLT>();
        registry.Register<SimpleDestroyQARN>();
    }

    /// <summary>The maze game.</summary>
    private static void RegisterMaze(ComponentRegistry registry)
    {
        registry.Register<MazeGravityZOLT>();
        registry.Register<MazeManagerQARN>();
        registry.Register<RigidbodyAcceleratorQARN>();
        registry.Register<EnableGravityOnDetection>();
    }

    /// <summary>The in-app web view, its toolbar and handler, and the small UI effects.</summary>
    private static void RegisterShell(ComponentRegistry registry)
    {
        registry.Register<InAppWebViewZOLT>();
        registry.Register<OpenURLOnClick>();
        registry.Register<InAppWebViewToolbarZOLT>();
        registry.Register<WebViewHandler>();
        registry.Register<GifPlayerQARN>();
        registry.Register<FadeTransitionZOLT>();
    }
}
