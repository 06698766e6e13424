namespace Folio.Engine.UI;

using System.Numerics;
using Folio.Engine.Components;

/// <summary>
/// The root of a piece of the UI layer: its rectangle is the whole screen, and the UI rectangles below it
/// are laid out inside. With a <see cref="referenceSize"/> the layout is authored for that screen size and
/// scaled to the real one (blending the width and height ratios by <see cref="matchHeight"/>); without one,
/// UI units are screen pixels. Canvases draw over the 3D view in order of <see cref="sortingOrder"/>.
/// </summary>
public sealed class UiCanvas : Component
{
    public int sortingOrder;
    /// <summary>The screen size the layout was authored for; (0, 0) for plain pixels.</summary>
    public Vector2 referenceSize = new(540, 960);
    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them.</summary>
    public float matchHeight = 0.5f;

    /// <summary>Screen pixels per UI unit on a screen of <paramref name="width"/> by
    /// <paramref name="height"/>.</summary>
    public float ScaleFor(int width, int height)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0) return 1;
        float m = Math.Clamp(matchHeight, 0, 1);
        return MathF.Pow(width / referenceSize.X, 1 - m) * MathF.Pow(height / referenceSize.Y, m);
    }
}
