namespace Folio.Components;

using Folio.Components.Panorama;
using Folio.Components.Recognition;
using Folio.Components.Shell;
using Folio.Components.Video;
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
        RegisterVideo(registry);
        RegisterPanorama(registry);
    }

    /// <summary>The media player, the video manager and the video buttons.</summary>
    private static void RegisterVideo(ComponentRegistry registry)
    {
        registry.Register<MediaPlayerCtrlV2QARN>();
        registry.Register<VideoManagerQARN>();
        registry.Register<VideoControllerV2QARN>();
        registry.Register<PlayButtonZOLT>();
        registry.Register<PauseButtonZOLT>();
        registry.Register<ToggleVideoButtonZOLT>();
        registry.Register<DisableVideoButton>();
        registry.Register<VideoTrackableEventHandler>();
    }

    /// <summary>The 360-degree view, the gyroscope cameras, stereo and the VR switch.</summary>
    private static void RegisterPanorama(ComponentRegistry registry)
    {
        registry.Register<Gyro3dCamZOLT>();
        registry.Register<GyroCam>();
        registry.Register<ReverseNormalsZOLT>();
        registry.Register<CompassRotationQARN>();
        registry.Register<GyroSphereEntrance>();
        registry.Register<GoTo360ViewCam>();
        registry.Register<Exit360ViewCam>();
        registry.Register<ToggleDoubleCameraZOLT>();
        registry.Register<VREnableZOLT>();
        registry.Register<CameraSwitch>();
        registry.Register<ToARCamera>();
    }
}
