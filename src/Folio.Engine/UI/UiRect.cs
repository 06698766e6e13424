namespace Folio.Engine.UI;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Rendering;

/// <summary>
/// Where a UI element sits inside its parent's rectangle (the screen, for a canvas's children). Anchors
/// are fractions of the parent, (0, 0) its bottom left and (1, 1) its top right; the element spans the
/// anchors' rectangle grown by <see cref="size"/>, and its <see cref="pivot"/> sits at the same fraction
/// of the anchors' rectangle moved by <see cref="offset"/>. Sizes and offsets are UI units (y up), which
/// the canvas scales to pixels. An element without a UI rectangle fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100, 100);

    /// <summary>This rectangle in screen pixels inside <paramref name="parent"/>, at <paramref name="scale"/> pixels
    /// per unit.</summary>
    public ScreenRect Place(ScreenRect parent, float scale)
    {
        float left = parent.X + anchorMin.X * parent.Width, right = parent.X + anchorMax.X * parent.Width;
        float bottom = parent.Y + (1 - anchorMin.Y) * parent.Height, top = parent.Y + (1 - anchorMax.Y) * parent.Height;
        float w = right - left + size.X * scale, h = bottom - top + size.Y * scale;
        float px = left + pivot.X * (right - left) + offset.X * scale;
        float py = bottom - pivot.Y * (bottom - top) - offset.Y * scale;
        return new ScreenRect(px - pivot.X * w, py - (1 - pivot.Y) * h, w, h);
    }

    /// <summary>Where this rectangle is on the screen now (laid out from the canvas down).</summary>
    public ScreenRect ScreenRect => World.Ui.ScreenRectOf(SceneObject);
}
