namespace Folio.Components.Tests.Shell;

using Folio.Components.Shell;
using Folio.Engine;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Engine.UI;
using Folio.Platform;

/// <summary>The flip-book's timing and the fade's arithmetic, stepped with fixed frame and physics times.</summary>
public sealed class EffectsTests
{
    private static World NewWorld()
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        return new World(registry) { Log = { WriteToConsole = false } };
    }

    private static (World World, GifPlayerQARN Gif, UiImage Image, Sprite[] Frames) Gif(int frames, bool running = true)
    {
        var world = NewWorld();
        var obj = world.CreateObject("Loading");
        obj.SetActive(false);
        var image = obj.AddComponent<UiImage>();
        var gif = obj.AddComponent<GifPlayerQARN>();
        var sprites = Enumerable.Range(0, frames).Select(i => new Sprite(new Texture(1, 1)) { Name = "frame " + i }).ToArray();
        gif.loadingImages = sprites.Cast<Sprite?>().ToList();
        gif.timeGap = 0.25f; // a binary fraction, so gathered time adds up exactly
        gif.isRunning = running;
        obj.SetActive(true);
        return (world, gif, image, sprites);
    }

    // more than the gap is needed, and the time beyond it is dropped, not carried over
    [Fact]
    public void GifPlayer_FrameChangesOnlyPastTheGap_SurplusDropped()
    {
        var (world, gif, image, frames) = Gif(3);
        using var _ = world;
        var seen = new List<int>();
        foreach (var dt in new[] { 0.125f, 0.125f, 0.125f, 0.25f, 0.125f, 0.375f, 0.375f })
        {
            world.Frame(dt);
            seen.Add(gif.AnimationIterator);
        }
        // 0.125, 0.25 (= gap: no change), 0.375 (change, dropped), 0.25, 0.375 (change), 0.375 (change, wrap)
        Assert.Equal([0, 0, 1, 1, 2, 0, 1], seen);
        Assert.Same(frames[1], image.sprite);
    }

    [Fact]
    public void GifPlayer_Pause_HidesAndGoesBackToTheFirstFrame_PlayDoesNotShow()
    {
        var (world, gif, image, frames) = Gif(3);
        using var _ = world;
        world.Frame(0.3f);
        world.Frame(0.3f);
        Assert.Equal(2, gif.AnimationIterator);

        gif.PauseAnimation();
        Assert.False(gif.SceneObject.ActiveSelf);
        Assert.Same(frames[0], image.sprite);
        Assert.Equal(0, gif.AnimationIterator);

        gif.PlayAnimation();
        Assert.True(gif.isRunning);
        Assert.False(gif.SceneObject.ActiveSelf);
    }

    [Fact]
    public void GifPlayer_NoFrames_ChangesNoSprite()
    {
        var (world, gif, image, _) = Gif(0);
        using var _ = world;
        var own = new Sprite(new Texture(1, 1));
        image.sprite = own;
        for (int i = 0; i < 5; i++) world.Frame(0.3f);
        gif.PauseAnimation();
        Assert.Same(own, image.sprite);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == Folio.Engine.Logging.LogLevel.Error);
    }

    private static (World World, FadeTransitionZOLT Fade, UiRawImage Image, UiImage Background) Fade()
    {
        var world = NewWorld();
        var obj = world.CreateObject("Fade");
        obj.SetActive(false);
        var image = obj.AddComponent<UiRawImage>();
        var background = world.CreateObject("Background").AddComponent<UiImage>();
        var fade = obj.AddComponent<FadeTransitionZOLT>();
        fade.image = image;
        fade.background = background;
        obj.SetActive(true);
        return (world, fade, image, background);
    }

    /// <summary>Runs frames of one physics step each.</summary>
    private static void Steps(World world, int steps)
    {
        for (int i = 0; i < steps; i++) world.Frame(world.Time.PhysicsStep);
    }

    [Fact]
    public void Fade_Out_MultipliesAlphaBy085PerStep_FlagWaitsForExactlyZero()
    {
        var (world, fade, image, background) = Fade();
        using var _ = world;
        world.Frame(0); // the first frame: opaque white, fading out
        Assert.Equal(1f, image.color.A);
        Steps(world, 1);
        Assert.Equal(0.85f, image.color.A, 5);
        Assert.Equal(image.color, background.color);
        Steps(world, 29);
        Assert.InRange(image.color.A, 0f, 0.008f); // 0.85^30, invisible
        Assert.True(fade.FadingOut);               // but not yet exactly 0
        // single-precision products round up again at the bottom of the denormals: the alpha settles a few
        // units above 0, so the flag stays set and the steps go on with nothing to see
        Steps(world, 1000);
        Assert.InRange(image.color.A, 0f, 1e-40f);
        Assert.True(fade.FadingOut);
    }

    [Fact]
    public void Fade_In_FromHalf_StepsPastOneWithoutEnding()
    {
        var (world, fade, image, background) = Fade();
        using var _ = world;
        world.Frame(0);
        fade.FadeIn();
        Assert.Equal(0.5f, image.color.A);
        Assert.False(fade.FadingOut);
        Steps(world, 14);
        Assert.True(image.color.A < 1);
        Steps(world, 1);
        Assert.InRange(image.color.A, 1.03f, 1.05f); // 0.5 * 1.05^15 ~ 1.04
        Assert.True(fade.FadingIn);
        Assert.Equal(image.color, background.color);
        Assert.Equal((1f, 1f, 1f), (image.color.R, image.color.G, image.color.B));
    }
}
