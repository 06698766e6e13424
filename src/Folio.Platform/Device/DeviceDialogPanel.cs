namespace Folio.Platform.Device;

using Folio.Engine.Components;
using Folio.Engine.Effects;
using Folio.Engine.Geometry;
using Folio.Engine.Gui;
using Folio.Engine.Rendering;

/// <summary>
/// Draws the open <see cref="DeviceDialogs"/> dialog in the immediate-mode GUI: the screen dimmed, a card
/// in the middle with the title, the message and one button a choice, top to bottom, and takes the taps
/// on those buttons. <see cref="Layout"/> says where each piece is, for a screen of a given size.
/// </summary>
public sealed class DeviceDialogPanel : Component
{
    private static readonly GuiStyle Dim = new(new Color(0, 0, 0, 0.55f), Color.White, 20, TextAnchor.MiddleCenter);
    private static readonly GuiStyle Card = new(new Color(0.97f, 0.97f, 0.98f, 1), Color.Black, 20,
        TextAnchor.MiddleCenter);
    private static readonly GuiStyle Choice = new(new Color(0.16f, 0.45f, 0.85f, 1), Color.White, 20,
        TextAnchor.MiddleCenter);

    /// <summary>The card, the title, the message and the choice buttons of a dialog with
    /// <paramref name="choices"/> choices on a <paramref name="width"/> x <paramref name="height"/> screen.</summary>
    public static (ScreenRect Card, ScreenRect Title, ScreenRect Message, ScreenRect[] Choices) Layout(int width,
        int height, int choices)
    {
        float unit = Math.Clamp(Math.Min(width, height) / 540f, 0.5f, 2.5f);
        float w = Math.Min(width * 0.86f, 460 * unit), button = 52 * unit, gap = 10 * unit, pad = 18 * unit;
        float titleH = 40 * unit, messageH = 64 * unit;
        float h = pad + titleH + messageH + choices * (button + gap) + pad;
        var card = new ScreenRect((width - w) / 2, (height - h) / 2, w, h);
        var title = new ScreenRect(card.X + pad, card.Y + pad, w - 2 * pad, titleH);
        var message = new ScreenRect(card.X + pad, title.Bottom, w - 2 * pad, messageH);
        var rects = new ScreenRect[choices];
        for (int i = 0; i < choices; i++)
            rects[i] = new ScreenRect(card.X + pad, message.Bottom + i * (button + gap), w - 2 * pad, button);
        return (card, title, message, rects);
    }

    protected override void OnGui()
    {
        var dialogs = DeviceDialogs.Of(World);
        if (dialogs.Current is not { } dialog) return;
        dialogs.DrawnInFrame = World.Time.FrameCount;
        var gui = World.Gui;
        int width = World.Screen.Width, height = World.Screen.Height;
        float unit = Math.Clamp(Math.Min(width, height) / 540f, 0.5f, 2.5f);
        var (card, title, message, choices) = Layout(width, height, dialog.Choices.Count);
        gui.Box(new ScreenRect(0, 0, width, height), "", Dim);
        gui.Box(card, "", Card);
        gui.Label(title, dialog.Title, Card with { Background = Color.Clear, FontSize = 24 * unit });
        gui.Label(message, dialog.Message, Card with { Background = Color.Clear, FontSize = 18 * unit, TextColor = new Color(0.25f, 0.25f, 0.28f, 1) });
        for (int i = 0; i < choices.Length; i++)
        {
            if (!gui.Button(choices[i], dialog.Choices[i].Label, Choice with { FontSize = 20 * unit })) continue;
            dialogs.Choose(i);
            return; // the next dialog, if any, draws from the next pass
        }
    }
}
