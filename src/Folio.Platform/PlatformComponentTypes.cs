namespace Folio.Platform;

using Folio.Engine.Registry;
using Folio.Platform.AR;
using Folio.Platform.Device;

/// <summary>The platform's component types (the AR engine's), which scene and bundle files may name.
/// The app adds them to its registry beside the engine's own.</summary>
public static class PlatformComponentTypes
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        registry.Register<ArCamera>();
        registry.Register<CameraSource>();
        registry.Register<VirtualPhone>();
        registry.Register<CloudRecognition>();
        registry.Register<ImageTarget>();
        registry.Register<ScanLineOverlay>();
        registry.Register<Torch>();
        registry.Register<PageObserver>();
        registry.Register<ImageTargetVideo>();
        registry.Register<DeviceMotion>();
        registry.Register<Video.VideoPlayer>();
        registry.Register<ArCameraAlignment>();
        registry.Register<Web.WebView>();
    }
}
