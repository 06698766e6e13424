namespace Folio.Components.Video;

using Folio.Engine.Components;
using Folio.Engine.Scene;

/// <summary>
/// Switches between the page and the 360-degree view: on entry the AR camera goes off, the view's sphere
/// shows, the page's videos pause and the view's play; on exit the reverse, and every page video plays
/// (also one paused before the entry). The view's entry and exit targets hand over the players and call
/// it. Main thread only.
/// </summary>
/// <remarks>
/// A missing AR camera or sphere leaves out its part, with a warning, so the videos still pause and play.
/// </remarks>
public sealed class VideoManagerQARN : Component
{
    /// <summary>The player of the 360-degree sphere video.</summary>
    public MediaPlayerCtrlV2QARN? sphere360View;

    private MediaPlayerCtrlV2QARN[]? videosOnPage;
    private MediaPlayerCtrlV2QARN[]? videosIn360View;
    private SceneObject? ARCamera;

    protected override void OnCreate() => ARCamera = World.FindWithTag("AR");

    /// <summary>The players that belong to the page.</summary>
    public void SetVideosOnPage(MediaPlayerCtrlV2QARN[] vids) => videosOnPage = vids;

    /// <summary>The players of the 360-degree view.</summary>
    public void SetVideosIn360View(MediaPlayerCtrlV2QARN[] vids) => videosIn360View = vids;

    public void Enter360View()
    {
        FindCamera();
        ARCamera?.SetActive(false);
        if (Sphere() is { } sphere)
        {
            sphere.SceneObject.SetActive(true);
            sphere.Play();
        }
        PauseAllVideosOnPage();
        PlayAllVideosIn360View();
    }

    public void Exit360View()
    {
        FindCamera();
        var sphere = Sphere();
        sphere?.SceneObject.SetActive(false);
        ARCamera?.SetActive(true);
        sphere?.Pause();
        PauseAllVideosIn360View();
        PlayAllVideosOnPage();
    }

    // ---- routines ----

    private void PlayAllVideosOnPage() => Walk(videosOnPage, play: true);

    private void PlayAllVideosIn360View() => Walk(videosIn360View, play: true);

    private void PauseAllVideosOnPage() => Walk(videosOnPage, play: false);

    private void PauseAllVideosIn360View() => Walk(videosIn360View, play: false);

    /// <summary>First to last; a missing array is empty and a missing element is skipped.</summary>
    private static void Walk(MediaPlayerCtrlV2QARN[]? players, bool play)
    {
        if (players is null) return;
        foreach (var p in players)
        {
            if (p.IsGone()) continue;
            if (play) p.Play();
            else p.Pause();
        }
    }

    private void FindCamera()
    {
        if (ARCamera is null || ARCamera.IsGone()) ARCamera = World.FindWithTag("AR");
        if (ARCamera is null) Log.Warning($"{this}: no scene object is tagged \"AR\"; the AR camera is left as it is");
    }

    private MediaPlayerCtrlV2QARN? Sphere()
    {
        if (!sphere360View.IsGone()) return sphere360View;
        Log.Warning($"{this}: sphere360View is not set; there is no sphere video to switch");
        return null;
    }
}
