namespace Folio.Components.Panorama;

using Folio.Engine.Components;
using Folio.Engine.Geometry;
using Folio.Engine.Input;
using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>
/// Turns one full-screen camera into a side-by-side stereo pair and back, for a scene button. In stereo the
/// left camera draws into the left half of the screen and the right camera's object is shown (its viewport
/// is set in the scene, normally the right half); the screen is turned to landscape left and automatic
/// rotation is forbidden. Leaving stereo restores the full screen, the orientation stereo was entered
/// from, and automatic rotation.
/// </summary>
public sealed class ToggleDoubleCameraZOLT : Component
{
    /// <summary>Full-screen in mono, the left half in stereo. Required.</summary>
    public Camera? leftCamera;

    /// <summary>The second camera; its object is active only in stereo. Required.</summary>
    public Camera? rightCamera;

    private readonly ViewportRect fullscreenRect = new(0, 0, 1, 1);
    private readonly ViewportRect halfScreenRect = new(0, 0, 0.5f, 1);
    private bool doubleEnabled;
    private ScreenOrientation origOrientation = ScreenOrientation.Unknown;

    /// <summary>True while the stereo pair is on.</summary>
    public bool DoubleEnabled => doubleEnabled;

    protected override void OnStart()
    {
        if (rightCamera.IsGone()) Log.Error($"{this}: rightCamera is not set");
        else rightCamera!.SceneObject.SetActive(false);
        if (leftCamera.IsGone()) Log.Error($"{this}: leftCamera is not set");
        else leftCamera!.viewport = fullscreenRect;
    }

    /// <summary>Switches between mono and stereo.</summary>
    public void ToggleDoubleCamera()
    {
        if (rightCamera.IsGone()) { Log.Error($"{this}: ToggleDoubleCamera: rightCamera is not set"); return; }
        if (leftCamera.IsGone()) { Log.Error($"{this}: ToggleDoubleCamera: leftCamera is not set"); return; }
        var screen = World.Screen;
        if (!doubleEnabled)
        {
            rightCamera!.SceneObject.SetActive(true);
            leftCamera!.viewport = halfScreenRect;
            origOrientation = screen.Orientation;
            screen.Orientation = ScreenOrientation.LandscapeLeft;
            screen.AutoRotateToPortrait = false;
            screen.AutoRotateToPortraitUpsideDown = false;
            screen.AutoRotateToLandscapeLeft = false;
            screen.AutoRotateToLandscapeRight = false;
        }
        else
        {
            rightCamera!.SceneObject.SetActive(false);
            leftCamera!.viewport = fullscreenRect;
            screen.Orientation = origOrientation;
            screen.AutoRotateToPortrait = true;
            screen.AutoRotateToPortraitUpsideDown = true;
            screen.AutoRotateToLandscapeLeft = true;
            screen.AutoRotateToLandscapeRight = true;
        }
        doubleEnabled = !doubleEnabled;
    }
}
