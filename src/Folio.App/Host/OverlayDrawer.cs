/*
 * Paints a frame's flat layers with raylib, where whatever is drawn later covers what came before,
 * so the order of calls is the stacking order. Three entry points take a World and draw its scan
 * lines, its UI items and its GUI commands. UI and GUI text meet in one routine, which wraps,
 * aligns and draws with the same font measurements. Pictures go through the shared GpuResources,
 * which uploads a texture the first time it is drawn. Nothing is clipped here, so content larger
 * than its rectangle spills over.
 */
namespace Folio.App.Host;

using System.Numerics;
using Folio.Engine;
using Folio.Engine.Effects;
using Folio.Engine.Gui;
using Folio.Engine.Rendering;
using Folio.Engine.UI;
using Raylib_cs;

/// <summary>
/// Draws the 2D layers over the 3D view, in screen pixels: the AR engine's scan line (part of the camera's
/// view, so under everything of the app's), the UI layer (images, raw images, sliders, text labels, as
/// <see cref="UiSystem"/> lays them out and orders them), then the immediate-mode GUI's records of this
/// frame. Text uses the TrueType font. Main thread only.
/// </summary>
internal sealed class OverlayDrawer(GpuResources gpu, Fonts fonts)
{
    /// <summary>The scan lines showing now, over the camera picture and the content.</summary>
    public static void DrawScanLines(World world)
    {
        foreach (var overlay in world.FindAll<Folio.Platform.AR.ScanLineOverlay>())
            if (overlay.IsActiveAndEnabled && overlay.LineRect is { } line)
                Raylib.DrawRectangleRec(RaylibValues.Rect(line), RaylibValues.Colour(overlay.lineColour));
    }

    public void DrawUi(World world)
    {
        world.Ui.Invalidate();
        foreach (var item in world.Ui.Items)
        {
            var tint = RaylibValues.Colour(item.Tint);
            // For a slider the tint is the track's colour, so a fully transparent track hides the
            // fill and handle too.
            if (tint.A == 0) continue; // invisible whatever it shows (a press catcher, a graphic faded out): nothing to fill
            switch (item.Graphic)
            {
                case UiImage image: DrawImage(image, item.Rect, tint); break;
                case UiRawImage raw: DrawRaw(raw, item.Rect, tint); break;
                case UiSlider slider: DrawSlider(slider, item.Rect, tint); break;
                // The font size is multiplied by the item's scale so that text grows with its
                // rectangle; GUI text below uses its style's size as it is.
                case UiTextLabel label:
                    DrawText(label.text, item.Rect, label.fontSize * item.Scale, label.alignment, label.wrap, tint);
                    break;
            }
        }
    }

    public void DrawGui(World world)
    {
        foreach (var c in world.Gui.Commands)
        {
            var rect = RaylibValues.Rect(c.Rect);
            // The pattern groups as (Box or Button) and then the alpha test, so a transparent
            // background skips the fill for both kinds.
            if (c.Kind is GuiCommandKind.Box or GuiCommandKind.Button && c.Style.Background.A > 0)
            {
                var bg = c.Style.Background;
                if (c.Pressed) bg = new Folio.Engine.Geometry.Color(bg.R * 0.7f, bg.G * 0.7f, bg.B * 0.7f, bg.A);
                Raylib.DrawRectangleRec(rect, RaylibValues.Colour(bg));
            }
            // The picture is stretched over the whole rectangle without keeping its proportions,
            // and lies between the background and the text.
            if (c.Texture is { IsReleased: false } t)
            {
                var tex = gpu.Texture(t, out _);
                var tint = c.Pressed ? new Color(200, 200, 200, 255) : Color.White;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, tint);
            }
            if (c.Text.Length > 0) DrawText(c.Text, c.Rect, c.Style.FontSize, c.Style.Alignment, true, RaylibValues.Colour(c.Style.TextColor));
        }
        DrawHapticPulse(world);
    }

    /// <summary>The desktop form of a haptic tap: a glow along the window's edges that fades out.</summary>
    private static void DrawHapticPulse(World world)
    {
        // Comes after the GUI commands so that the glow lies over them.
        float strength = Folio.Platform.Device.Haptics.Of(world).PulseStrength(world.Time.FrameTimeExact);
        if (strength <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), edge = Math.Max(6, Math.Min(w, h) / 40);
        var glow = new Color(255, 255, 255, (int)(strength * 200));
        Raylib.DrawRectangle(0, 0, w, edge, glow);
        Raylib.DrawRectangle(0, h - edge, w, edge, glow);
        // The side bars start below the top bar and stop above the bottom one; overlapping corners
        // would blend twice and look brighter.
        Raylib.DrawRectangle(0, edge, edge, h - 2 * edge, glow);
        Raylib.DrawRectangle(w - edge, edge, edge, h - 2 * edge, glow);
    }

    private void DrawImage(UiImage image, ScreenRect rect, Color tint)
    {
        // Without a usable sprite the image becomes a plain rectangle in its tint. The release
        // test also keeps GpuResources from uploading a released texture again.
        if (image.sprite is not { Texture.IsReleased: false } sprite)
        {
            Raylib.DrawRectangleRec(RaylibValues.Rect(rect), tint);
            return;
        }
        var tex = gpu.Texture(sprite.Texture, out _);
        var src = new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        var dest = RaylibValues.Rect(rect);
        if (image.preserveAspect && src.Height > 0 && dest.Height > 0)
        {
            // Fits the picture inside the rectangle and centres it: a 200 by 100 sprite in a 100
            // by 100 rectangle has aspect 2, so it becomes 50 high and moves down 25.
            float aspect = src.Width / src.Height;
            if (dest.Width / dest.Height > aspect) { float w = dest.Height * aspect; dest.X += (dest.Width - w) / 2; dest.Width = w; }
            else { float h = dest.Width / aspect; dest.Y += (dest.Height - h) / 2; dest.Height = h; }
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
    }

    private void DrawRaw(UiRawImage raw, ScreenRect rect, Color tint)
    {
        if (raw.texture is not { IsReleased: false } texture)
        {
            Raylib.DrawRectangleRec(RaylibValues.Rect(rect), tint);
            return;
        }
        var tex = gpu.Texture(texture, out _);
        var uv = raw.uvRect;
        // UV counts up from the bottom but the source rectangle counts down from the top. For a
        // 100-pixel-high texture, y 0 with height 0.5 gives source y 50, the lower half.
        var src = new Rectangle(uv.X * tex.Width, (1 - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, RaylibValues.Rect(rect), Vector2.Zero, 0, tint);
    }

    private static void DrawSlider(UiSlider slider, ScreenRect rect, Color track)
    {
        // A 20-pixel-high slider gets an 8-pixel bar, 6 pixels down, and a handle of radius 10
        // that overhangs the ends at fractions 0 and 1.
        float barHeight = Math.Max(2, rect.Height * 0.4f);
        var bar = new Rectangle(rect.X, rect.Y + (rect.Height - barHeight) / 2, rect.Width, barHeight);
        Raylib.DrawRectangleRounded(bar, 1f, 8, track);
        var fill = bar with { Width = bar.Width * slider.Fraction };
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1f, 8, RaylibValues.Colour(slider.fillColor));
        if (slider.showHandle)
            Raylib.DrawCircleV(new Vector2(rect.X + rect.Width * slider.Fraction, rect.Y + rect.Height / 2), Math.Max(3, rect.Height * 0.5f), RaylibValues.Colour(slider.handleColor));
    }

    private void DrawText(string text, ScreenRect rect, float size, TextAnchor alignment, bool wrap, Color colour)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var font = fonts.For(size);
        var lines = fonts.Wrap(text, size, rect.Width, wrap);
        float lineHeight = size * 1.15f;
        float total = lineHeight * lines.Count;
        // The anchor's number encodes a three by three grid: 5 gives column 2 and row 1, right and
        // middle. Multiplying by column or row and halving yields none, half or all of the spare
        // space.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        // Text taller than the rectangle makes the spare space negative, so middle and bottom rows
        // overflow upwards.
        float y = rect.Y + row * (rect.Height - total) / 2;
        foreach (var line in lines)
        {
            float w = fonts.Measure(line, size).X;
            float x = rect.X + col * (rect.Width - w) / 2;
            // Whole-pixel positions keep glyphs from blurring. Spacing must match the one Measure
            // uses, or wrapping and alignment would drift from what is drawn.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2)), size, Fonts.Spacing(size), colour);
            y += lineHeight;
        }
    }
}
