namespace Folio.App.Scenario.Steps;

using System.Globalization;
using Folio.Components.Video;

/// <summary>
/// <c>{"do": "video-position"}</c>: writes one info line per active video player, "video position: PATH:
/// SOURCE at T s, STATE", SOURCE the clip's name or the address and T the facility's time in seconds, so that
/// a run's log shows where each video stood at that moment (the end-to-end tests compare it with the resume).
/// Takes one frame.
/// </summary>
public sealed class VideoPositionStep : ScenarioStep
{
    public override bool Advance(ScenarioContext context)
    {
        foreach (var player in context.World.FindAll<MediaPlayerCtrlV2QARN>())
        {
            var source = player.mode == MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip ? player.currentVideo?.Name
                ?? "(no clip)" : player.currentUrl;
            var time = player.currentTime().ToString("0.000", CultureInfo.InvariantCulture);
            context.World.Log.Info($"video position: {player.SceneObject.Path}: {source} at {time} s, " +
                $"{player.GetCurrentState()}");
        }
        return true;
    }

    public override string Describe() => "video-position";
}
