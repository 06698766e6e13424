namespace Folio.Engine.Gui;

using Folio.Engine.Rendering;
using Folio.Engine.Resources;

public enum GuiCommandKind { Box, Label, Texture, Button }

/// <summary>One thing a GUI pass asked to draw, in screen pixels (top-left origin), in the order asked.</summary>
public sealed record GuiCommand(GuiCommandKind Kind, ScreenRect Rect, GuiStyle Style, string Text = "",
    Texture? Texture = null, bool Pressed = false);
