namespace Folio.Components;

using Folio.Components.Panorama;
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
        registry.Register<Gyro3dCamZOLT>();
        registry.Register<GyroCam>();
        registry.Register<ReverseNormalsZOLT>();
        registry.Register<CompassRotationQARN>();
        registry.Register<GyroSphereEntrance>();
        registry.Register<ToggleDoubleCameraZOLT>();
        registry.Register<VREnableZOLT>();
        registry.Register<CameraSwitch>();
        registry.Register<ToARCamera>();
    }
}
