namespace Folio.Components;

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
        registry.Register<MediaPlayerCtrlV2QARN>();
        registry.Register<VideoManagerQARN>();
        registry.Register<VideoControllerV2QARN>();
        registry.Register<PlayButtonZOLT>();
        registry.Register<PauseButtonZOLT>();
        registry.Register<ToggleVideoButtonZOLT>();
        registry.Register<DisableVideoButton>();
        registry.Register<VideoTrackableEventHandler>();
    }
}
