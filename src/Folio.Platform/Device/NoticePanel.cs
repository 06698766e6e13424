namespace Folio.Platform.Device;

using Folio.Engine.Components;
using Folio.Engine.Effects;
using Folio.Engine.Geometry;
using Folio.Engine.Gui;
using Folio.Engine.Rendering;

/// <summary>
/// Draws the <see cref="Notices"/> showing now in the immediate-mode GUI: one dark card a notice, stacked
/// upwards from near the bottom of the screen, centred, the newest at the bottom. <see cref="Layout"/> says
/// where each card is.
/// </summary>
public sealed class NoticePanel : Component
{
    private static readonly GuiStyle Card = new(new Color(0.08f, 0.09f, 0.12f, 0.92f), Color.White, 20,
        TextAnchor.MiddleCenter);

    /// <summary>The cards of <paramref name="count"/> notices on a <paramref name="width"/> x
    /// <paramref name="height"/> screen, oldest first.</summary>
    public static ScreenRect[] Layout(int width, int height, int count)
    {
        float unit = Math.Clamp(Math.Min(width, height) / 540f, 0.5f, 2.5f);
        float w = Math.Min(width * 0.9f, 480 * unit), h = 64 * unit, gap = 8 * unit;
        float bottom = height - Math.Max(0.12f * height, 90 * unit);
        var cards = new ScreenRect[count];
        for (int i = 0; i < count; i++)
            cards[i] = new ScreenRect((width - w) / 2, bottom - (count - i) * (h + gap), w, h);
        return cards;
    }

    protected override void OnGui()
    {
        var shown = Notices.Of(World).Current;
        if (shown.Count == 0) return;
        int width = World.Screen.Width, height = World.Screen.Height;
        float unit = Math.Clamp(Math.Min(width, height) / 540f, 0.5f, 2.5f);
        var cards = Layout(width, height, shown.Count);
        var style = Card with { FontSize = 18 * unit };
        for (int i = 0; i < cards.Length; i++) World.Gui.Box(cards[i], shown[i], style);
    }
}
