/*
 * Fills a ComponentRegistry with the component types that scene and bundle files may name.
 * RegisterAll is the single public way in: it checks the registry, registers a first group itself,
 * then passes the same registry to one private helper per area, from page content to the panorama.
 * Types are written out as type arguments and no assembly is scanned, so a new component stays out
 * of this list until it gets a line here. The class holds no state; the result lives in the
 * caller's registry.
 */
namespace Folio.Components;

using Folio.Components.Content;
using Folio.Components.Panorama;
using Folio.Components.Recognition;
using Folio.Components.Shell;
using Folio.Components.Video;
using Folio.Engine.Registry;

/// <summary>The system's own component types that scene and bundle files may name.</summary>
public static class ComponentTypes
{
    /// <summary>
    /// Runs straight through on the caller's thread. An exception from one registration ends the
    /// method, so the ones after it are not made.
    /// </summary>
    public static void RegisterAll(ComponentRegistry registry)
    {
        // The private helpers do not check their argument, so this one check covers them too and
        // fails before anything is registered.
        ArgumentNullException.ThrowIfNull(registry);
        // ButtonFunctionsQARN looks this loader up on the object tagged "Reco" and hands it the
        // BundleURL of the GrabFileFromURLQARN on the button's own object, so replacing page
        // content needs both types.
        registry.Register<GrabFileFromURLZOLT>();
        registry.Register<TrackingManagerZOLT>();
        registry.Register<ToggleMasterRecoZOLT>();
        registry.Register<StorageManager>();
        registry.Register<CanvasManagerQARN>();
        registry.Register<ContinueToScene>();
        registry.Register<ShowAfterCameraPicture>();
        RegisterContent(registry);
        RegisterMaze(registry);
        RegisterShell(registry);
        RegisterVideo(registry);
        // The list is complete only when this call returns, so files that name these types should
        // be read after that.
        RegisterPanorama(registry);
    }

    /// <summary>The per-target and simple loaders, the web texture and the interactive page content.</summary>
    private static void RegisterContent(ComponentRegistry registry)
    {
        registry.Register<GrabFileFromURLQARN>();
        registry.Register<SimpleInstantiateQARN>();
        registry.Register<WebTextureQARN>();
        registry.Register<ButtonColliderQARN>();
        // A press needs a ButtonFunctionsQARN on its target and is ignored with a warning without
        // one, so keep these two registrations together.
        registry.Register<ButtonControlQARN>();
        registry.Register<ButtonFunctionsQARN>();
        registry.Register<ClickDragRotate>();
        // Unlike ClickDragRotate, which logs an error when its object has no PhysicsBody, this one
        // adds a body and a BoxCollider itself.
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

    /// <summary>The media player, the video manager and controller, and the video buttons and handlers.</summary>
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
