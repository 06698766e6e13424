namespace Folio.Components.Content;

using Folio.Components.Video;
using Folio.Engine.Scene;

public sealed partial class ButtonFunctionsQARN
{
    /// <summary>The element's video player, looked up once by <see cref="DelayedPause"/>; none until then,
    /// and none when the element carries no player.</summary>
    private MediaPlayerCtrlV2QARN? video;

    private void FindVideo()
    {
        if (video.IsGone()) video = GetComponent<MediaPlayerCtrlV2QARN>();
    }

    private bool PlayVideo()
    {
        if (video.IsGone()) return NoVideo("Play");
        video!.Play();
        return true;
    }

    private bool PauseVideo()
    {
        if (video.IsGone()) return NoVideo("Pause");
        video!.Pause();
        return true;
    }

    private bool NoVideo(string operation)
    {
        Log.Error($"{this}: Enlarge: no video player on {SceneObject} to {operation}");
        return false;
    }
}
