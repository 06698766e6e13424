namespace Folio.Engine.Gui;

using Folio.Engine.Effects;
using Folio.Engine.Geometry;

/// <summary>How an immediate-mode GUI control looks: a background box (none when its alpha is 0), text
/// colour, size and alignment.</summary>
public sealed record GuiStyle(Color Background, Color TextColor, float FontSize, TextAnchor Alignment)
{
    /// <summary>Grey box, white centred text.</summary>
    public static readonly GuiStyle Default = new(new Color(0.2f, 0.2f, 0.22f, 0.85f), Color.White, 20,
        TextAnchor.MiddleCenter);

    /// <summary>No box and no border: a control shows only its picture or text, as a picture button needs.</summary>
    public static readonly GuiStyle Empty = new(Color.Clear, Color.White, 20, TextAnchor.MiddleCenter);
}
