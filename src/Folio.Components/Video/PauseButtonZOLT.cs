namespace Folio.Components.Video;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>A tap calls <c>Pause()</c> on <see cref="controller"/>; without one it logs an error.</summary>
public sealed class PauseButtonZOLT : Component
{
    public MediaPlayerCtrlV2QARN? controller;

    protected override void OnPointerDown()
    {
        if (controller.IsGone())
        {
            Log.Error($"{this}: controller is not set; the tap does nothing");
            return;
        }
        controller!.Pause();
    }
}
