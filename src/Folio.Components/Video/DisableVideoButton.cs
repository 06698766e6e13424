namespace Folio.Components.Video;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>A tap deactivates <see cref="video"/>: its players save their state, and resume when it is
/// active again. Without a video object a tap logs an error.</summary>
public sealed class DisableVideoButton : Component
{
    public SceneObject? video;

    protected override void OnPointerDown()
    {
        if (video.IsGone())
        {
            Log.Error($"{this}: video is not set; the tap does nothing");
            return;
        }
        video!.SetActive(false);
    }
}
