namespace Folio.Components.Video;

using Folio.Platform.AR;

/// <summary>A page observer that, when its page is lost, pauses the first active sample video on the
/// observer's object or below it, then does the default lost handling.</summary>
public sealed class VideoTrackableEventHandler : PageObserver
{
    protected override void OnPageLost()
    {
        GetComponentsInChildren<ImageTargetVideo>().FirstOrDefault(v => v.IsActiveAndEnabled)?.Pause();
        base.OnPageLost();
    }
}
