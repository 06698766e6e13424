namespace Folio.Components.Video;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// Turns a tappable object into a control for one player: set an address and play it, go to the next or
/// previous entry, or (plain mode) toggle play and pause. In plain mode each tap makes two requests: one
/// from the player's own state (when it is ready), then one from this control's own toggle, which is not
/// linked to the player's state. Without a player a tap logs an error and does nothing.
/// </summary>
public sealed class VideoControllerV2QARN : Component
{
    /// <summary>A tap sets <see cref="videoUrl"/> on the player and plays it.</summary>
    public bool clickToSetVideo;

    /// <summary>The player; when not set, the one on the same object, taken at creation.</summary>
    public MediaPlayerCtrlV2QARN? video;

    public string videoUrl = "";

    /// <summary>A tap moves to the next entry (the previous one with <see cref="RewindButton"/>).</summary>
    public bool SequetialVideoController;

    public bool RewindButton;

    private bool isPaused;

    protected override void OnCreate()
    {
        if (video is null) video = GetComponent<MediaPlayerCtrlV2QARN>();
    }

    protected override void OnPointerDown()
    {
        if (video.IsGone())
        {
            Log.Error($"{this}: video is not set; the tap does nothing");
            return;
        }
        var player = video!;
        if (clickToSetVideo)
        {
            player.SetVideo(videoUrl, true, false);
            return;
        }
        if (SequetialVideoController)
        {
            if (RewindButton) player.PreviousVideo();
            else player.NextVideo();
            return;
        }
        if (player.ready)
        {
            if (player.isPlaying) player.Pause();
            else player.Play();
        }
        if (isPaused) player.Play();
        else player.Pause();
        isPaused = !isPaused;
    }
}
