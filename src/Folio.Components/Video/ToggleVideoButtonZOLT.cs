namespace Folio.Components.Video;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// A tap pauses, the next plays, and so on: the toggle is its own, not the player's state, so after a pause
/// made elsewhere the first tap pauses again. Without a controller a tap logs an error.
/// </summary>
public sealed class ToggleVideoButtonZOLT : Component
{
    public MediaPlayerCtrlV2QARN? controller;

    private bool isPaused;

    protected override void OnPointerDown()
    {
        if (controller.IsGone())
        {
            Log.Error($"{this}: controller is not set; the tap does nothing");
            return;
        }
        if (isPaused) controller!.Play();
        else controller!.Pause();
        isPaused = !isPaused;
    }
}
