/*
 * Checks the curtain that a video player lays over its picture, by stepping a `PlayerRig` world
 * and reading the alpha of the player's own material copy. Alpha 1 is a closed curtain and 0 an
 * open one, so `FadeOutCurtain` opens it and `FadeInCurtain` closes it. `CurtainTests` covers
 * set-up, fades, and what the end of a clip does to the curtain. `CurtainAcrossLossTests` covers
 * fades interrupted by deactivating the player's object, and unusable speeds.
 */
namespace Folio.Components.Tests.Video;

using Folio.Components.Video;
using Folio.Engine.Geometry;
using Folio.Engine.Resources;
using Folio.Tests.Video;
using Mode = Folio.Components.Video.MediaPlayerCtrlV2QARN.VideoPlaybackMode;

public sealed class CurtainTests
{
    /// <summary>
    /// Makes a player with a closed curtain at the default speed; `set` runs last, so a test can
    /// override any of these values.
    /// </summary>
    private static MediaPlayerCtrlV2QARN Curtained(PlayerRig rig, Action<MediaPlayerCtrlV2QARN>? set = null) => rig.Player(p =>
    {
        p.useCurtain = true;
        p.curtainMaterial = new Material { color = new Color(0.1f, 0.2f, 0.3f, 1f) };
        p.mode = Mode.VideoClip;
        set?.Invoke(p);
    });

    [Fact]
    public void Setup_LaysAPlaneJustAboveTheVideo_WithItsOwnMaterialCopy()
    {
        using var rig = new PlayerRig();
        var player = Curtained(rig);
        var curtain = player.Curtain!;
        Assert.Equal("Curtain", curtain.Name);
        Assert.Same(player.SceneObject.Transform, curtain.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(0, 0.01f, 0), curtain.Transform.LocalPosition);
        // Fades write to the copy's alpha; on a shared material they would change everything else
        // that uses it.
        Assert.NotSame(player.curtainMaterial, player.CurtainMaterial);
    }

    [Fact]
    public void Fades_OpenAtTheSpeed_AndANewFadeCancelsTheRunningOneWhereItStands()
    {
        using var rig = new PlayerRig();
        var player = Curtained(rig);
        var material = player.CurtainMaterial!;
        player.FadeOutCurtain();
        for (int i = 0; i < 15; i++) rig.World.Frame(1 / 60f); // a quarter of a second at 2 a second
        Assert.Equal(0.5f, material.color.A, 2);
        Assert.Equal((0.1f, 0.2f, 0.3f), (material.color.R, material.color.G, material.color.B));

        player.FadeInCurtain();
        for (int i = 0; i < 6; i++) rig.World.Frame(1 / 60f);
        // Six frames are 0.1 s, or 0.2 of alpha: the fade goes on from 0.5 to 0.7 and does not
        // restart from 0.
        Assert.Equal(0.7f, material.color.A, 2);
        player.FadeOutCurtain();
        for (int i = 0; i < 60; i++) rig.World.Frame(1 / 60f);
        // A full second at this speed would move alpha by 2, so the exact 0 also shows that it
        // stops at the end of its range.
        Assert.Equal(0f, material.color.A);
        Assert.Equal(1f, player.curtainMaterial!.color.A); // the shared material never changes
    }

    [Fact]
    public void EndOfAnEntryFollowedByTheNext_CloseIsCancelledByTheOpen_TheCurtainStaysOpen()
    {
        using var rig = new PlayerRig();
        var path = TestClips.Numbered(seconds: 0.8);
        var player = Curtained(rig, p => p.videoClips = [PlayerRig.Clip(path), PlayerRig.Clip(path)]);
        player.Next();
        player.Previous();
        float highest = 0;
        Assert.True(rig.RunUntil(() =>
        {
            // Sampled only after the first clip has finished, since the curtain is still opening
            // before that. Keeping the maximum catches even one frame in which it began to close.
            if (rig.Count("Video Finished Playing") > 0) highest = Math.Max(highest, player.CurtainMaterial!.color.A);
            return rig.Count("Video Finished Playing") == 2;
        }, 6));
        Assert.Equal(0f, highest);
    }

    [Fact]
    public void SingleLoopedVideo_WithoutShortLoop_ClosesAtTheEndAndStaysClosedWhileItPlaysAgain()
    {
        using var rig = new PlayerRig();
        var player = Curtained(rig, p => { p.m_bLoop = true; p.loopShort = false; });
        player.PlayVideo(PlayerRig.Clip(TestClips.Numbered(seconds: 0.8)));
        Assert.True(rig.RunUntil(() => rig.Count("Video Finished Playing") == 1, 5));
        // Closing takes 0.5 s at 2 a second, and 0.7 s is still short of the clip's next end at
        // 0.8 s.
        rig.Run(0.7);
        Assert.Equal(1f, player.CurtainMaterial!.color.A);
        Assert.True(player.isPlaying);
        Assert.True(player.Facility!.IsPlaying);
    }

    [Fact]
    public void WithoutMaterialOrMesh_WarnsOrMakesNoCurtain_AndFadesDoNothing()
    {
        using var rig = new PlayerRig();
        var bare = rig.Player(p => p.useCurtain = true);
        Assert.Equal(1, rig.Count("Curtain Material is null. In order for the curtain to fade properly the material needs to be set with a curtain shader."));
        Assert.NotNull(bare.Curtain);
        bare.FadeOutCurtain();
        rig.World.Frame(1 / 60f);

        // On a raw image there is no mesh to cover, so no curtain is made; the fade calls only
        // have to pass without throwing.
        var onImage = rig.Player(p => { p.useCurtain = true; p.curtainMaterial = new Material(); }, rawImage: true);
        Assert.Null(onImage.Curtain);
        onImage.FadeInCurtain();
        rig.World.Frame(1 / 60f);
    }
}

public sealed class CurtainAcrossLossTests
{
    private static MediaPlayerCtrlV2QARN Curtained(PlayerRig rig, float speed = 2f, float alpha = 1f) => rig.Player(p =>
    {
        p.useCurtain = true;
        p.curtainSpeed = speed;
        p.curtainMaterial = new Material { color = new Color(0.1f, 0.2f, 0.3f, alpha) };
        p.mode = Mode.VideoClip;
    });

    private static void Frames(PlayerRig rig, int count)
    {
        for (int i = 0; i < count; i++) rig.World.Frame(1 / 60f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFadeCutShortByThePageBeingLost_GoesOnWhenItIsFound(bool closing)
    {
        using var rig = new PlayerRig();
        // Starts at the end opposite to the target, so alpha has the whole way to go.
        var player = Curtained(rig, alpha: closing ? 0f : 1f);
        if (closing) player.FadeInCurtain();
        else player.FadeOutCurtain();
        Frames(rig, 8); // about a quarter of the way
        player.SceneObject.SetActive(false);
        // Half a second is as long as a whole fade, so the object stays inactive past the time the
        // fade would have ended.
        Frames(rig, 30);
        player.SceneObject.SetActive(true);
        Frames(rig, 60);
        Assert.Equal(closing ? 1f : 0f, player.CurtainMaterial!.color.A);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a plain `speed
    /// &lt;= 0` would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ASpeedOfZeroOrBelow_IsRefusedNamingTheObject_AndTheCurtainStillFades(float speed)
    {
        using var rig = new PlayerRig();
        var player = Curtained(rig, speed);
        // The error is already there before any fade is asked for, and there is exactly one.
        var error = Assert.Single(rig.World.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error);
        Assert.Contains("'curtainSpeed'", error.Text, StringComparison.Ordinal);
        Assert.Contains(player.SceneObject.ToString(), error.Text, StringComparison.Ordinal);
        player.FadeOutCurtain();
        // Reaching 0 within this second means that the speed used instead is at least about 1 a
        // second.
        Frames(rig, 60);
        Assert.Equal(0f, player.CurtainMaterial!.color.A);
    }
}
