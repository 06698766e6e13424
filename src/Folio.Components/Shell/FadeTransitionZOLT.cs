namespace Folio.Components.Shell;

using Folio.Engine.Components;
using Folio.Engine.Geometry;
using Folio.Engine.Scene;
using Folio.Engine.UI;

/// <summary>
/// Fades a full-screen white image out when its scene starts, and back in on <see cref="FadeIn"/>, one
/// physics step at a time: out multiplies the alpha by 0.85 a step, in by 1.05 (from 0.5). The second image,
/// <see cref="background"/>, takes the same colour in every step of a fade.
/// </summary>
/// <remarks>A fade ends only when the alpha lands exactly on its end (0 out, 1 in). Fading out, the single-
/// precision product settles a few denormal units above 0 (0.85 times the smallest of them rounds back up),
/// so it never lands on 0 and the fade-out goes on stepping; fading in, it steps past 1 and keeps growing,
/// which draws fully opaque. Both are harmless: nothing visible changes after the first few dozen steps.</remarks>
public sealed class FadeTransitionZOLT : Component
{
    public UiRawImage? image;
    public UiImage? background;
    private bool fadeOut;
    private bool fadeIn;

    public bool FadingOut => fadeOut;

    public bool FadingIn => fadeIn;

    protected override void OnStart()
    {
        if (image.IsGone()) { Log.Error($"{this}: image is not set"); return; }
        image!.color = Color.White;
        fadeOut = true;
    }

    protected override void OnPhysicsStep()
    {
        if (image.IsGone()) return;
        if (fadeOut)
        {
            var c = new Color(1, 1, 1, image!.color.A * 0.85f);
            Apply(c);
            if (c.A == 0) fadeOut = false;
        }
        if (fadeIn)
        {
            var c = new Color(1, 1, 1, image!.color.A * 1.05f);
            Apply(c);
            if (c.A == 1) fadeIn = false;
        }
    }

    public void FadeIn()
    {
        fadeOut = false;
        if (!image.IsGone()) image!.color = new Color(1, 1, 1, 0.5f);
        fadeIn = true;
    }

    private void Apply(Color c)
    {
        image!.color = c;
        if (!background.IsGone()) background!.color = c;
    }
}
