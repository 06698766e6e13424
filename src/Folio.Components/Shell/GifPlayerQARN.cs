namespace Folio.Components.Shell;

using Folio.Engine.Components;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.UI;

/// <summary>
/// Plays a loading animation as a flip-book of sprites on the UI image of its object: while running, each
/// frame stays until more than <see cref="timeGap"/> seconds have gathered (the time beyond it is dropped),
/// then the next one shows, wrapping after the last. Pausing hides the image and goes back to the first
/// frame; playing again does not show the object, so whoever plays a paused animation shows it too.
/// </summary>
public sealed class GifPlayerQARN : Component
{
    public List<Sprite?> loadingImages = new();
    public float timeGap = 0.2f;
    private float timer;
    private int animationIterator;
    /// <summary>The animation advances; it can also be set in the scene file.</summary>
    public bool isRunning;
    private UiImage? loadingAnimation;

    /// <summary>The frame showing now.</summary>
    public int AnimationIterator => animationIterator;

    protected override void OnStart() => loadingAnimation = GetComponent<UiImage>();

    protected override void OnFrame()
    {
        if (!isRunning) return;
        timer += World.Time.DeltaTime;
        if (timer <= timeGap) return;
        timer = 0;
        if (loadingImages.Count == 0) return;
        animationIterator++;
        if (animationIterator >= loadingImages.Count) animationIterator = 0;
        ShowFrame();
    }

    public void PlayAnimation() => isRunning = true;

    public void PauseAnimation()
    {
        isRunning = false;
        if (!loadingAnimation.IsGone()) loadingAnimation!.SceneObject.SetActive(false);
        timer = 0;
        animationIterator = 0;
        if (loadingImages.Count > 0) ShowFrame();
    }

    private void ShowFrame()
    {
        if (loadingAnimation.IsGone())
            Log.Error($"{this}: there is no UI image on {SceneObject} to show the animation on");
        else loadingAnimation!.sprite = loadingImages[animationIterator];
    }
}
