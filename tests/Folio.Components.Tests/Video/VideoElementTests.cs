namespace Folio.Components.Tests.Video;

using Folio.Components.Content;
using Folio.Components.Tests.Fixtures;
using Folio.Components.Video;
using Folio.Tests.Video;

/// <summary>A page element that carries a video (a 3D button's target with <c>controlVideo</c>), in the
/// scan scene, on a real clip: it plays as it opens and pauses as it closes.</summary>
[Collection(ClassWideState.Name)] // the scan scene's tracking manager is the class-wide one
public sealed class VideoElementTests
{
    [Fact]
    public void Enlarge_VideoElement_PlaysAsItOpensAndPausesAsItCloses_OnceItsPlayerIsFound()
    {
        using var rig = new PlayerRig(scanScene: true);
        ButtonFunctionsQARN element = null!;
        var player = rig.Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = PlayerRig.Clip(TestClips.Numbered(seconds: 4));
            element = p.SceneObject.AddComponent<ButtonFunctionsQARN>();
            element.hideOnStart = true;
            element.controlVideo = true;
        });

        // before the player is looked up (0.5 s after start) the element refuses and stays closed
        rig.Run(0.1);
        element.Enlarge();
        Assert.False(element.enlarging);
        Assert.Contains(rig.Lines, l => l.Contains("no video player", StringComparison.Ordinal) && l.EndsWith("to Play", StringComparison.Ordinal));

        rig.Run(0.6);
        element.Enlarge();
        Assert.True(element.enlarging);
        Assert.True(rig.RunUntil(() => player.Facility!.IsPlaying, 20), "the element's video did not play: " + string.Join(" | ", rig.Lines));

        element.Enlarge();
        Assert.False(element.enlarging);
        Assert.True(rig.RunUntil(() => !player.Facility!.IsPlaying), "the element's video did not pause");
    }
}
