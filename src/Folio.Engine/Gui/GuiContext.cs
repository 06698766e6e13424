namespace Folio.Engine.Gui;

using Folio.Engine.Rendering;
using Folio.Engine.Resources;

/// <summary>
/// The immediate-mode GUI: components call these operations from their GUI call (frame step 7); each call
/// records what to draw this frame, and the host draws the records over the UI layer. A button answers true
/// in the frame the pointer is released over it after it went down over it, so a click is reported once,
/// with or without a window. The records of a frame stay readable until the next frame's GUI pass begins.
/// Main thread only.
/// </summary>
public sealed class GuiContext
{
    private readonly World _world;
    private readonly List<GuiCommand> _commands = new();
    private System.Numerics.Vector2? _pressedAt;

    internal GuiContext(World world) => _world = world;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Called by the world when the frame's GUI pass begins.</summary>
    internal void BeginPass()
    {
        _commands.Clear();
        var input = _world.Input;
        if (input.PointerPressedThisFrame) _pressedAt = input.OverlayPointerPosition;
        else if (!input.PointerHeld && !input.PointerReleasedThisFrame) _pressedAt = null;
    }

    /// <summary>A button showing <paramref name="image"/> stretched over <paramref name="rect"/>; true when clicked
    /// this frame.</summary>
    public bool Button(ScreenRect rect, Texture? image, GuiStyle? style = null) =>
        Press(rect, style ?? GuiStyle.Default, "", image);

    /// <summary>A button with a caption; true when clicked this frame.</summary>
    public bool Button(ScreenRect rect, string text, GuiStyle? style = null) =>
        Press(rect, style ?? GuiStyle.Default, text, null);

    public void Label(ScreenRect rect, string text, GuiStyle? style = null) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, style ?? GuiStyle.Empty, text));

    public void Box(ScreenRect rect, string text = "", GuiStyle? style = null) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, style ?? GuiStyle.Default, text));

    public void DrawTexture(ScreenRect rect, Texture texture) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, GuiStyle.Empty, "", texture));

    private bool Press(ScreenRect rect, GuiStyle style, string text, Texture? image)
    {
        var input = _world.Input;
        bool pressedHere = _pressedAt is { } at && rect.Contains(at);
        bool over = rect.Contains(input.OverlayPointerPosition);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, style, text, image,
            pressedHere && input.PointerHeld && over));
        return pressedHere && over && input.PointerReleasedThisFrame;
    }
}
