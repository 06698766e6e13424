namespace Folio.App.Host;

using Folio.Engine;
using Folio.Platform.Web;
using Raylib_cs;

/// <summary>
/// The window's part of the app shell's services: the share sheet copies into the window's clipboard, and
/// the mouse wheel, typed characters and editing keys reach the web views (which take them only inside
/// a shown page). Main thread only.
/// </summary>
internal static class ShellInput
{
    /// <summary>Pixels a wheel notch scrolls.</summary>
    public const float WheelStep = 100;

    private static readonly (KeyboardKey Key, string Name)[] EditingKeys =
    [
        (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.Delete, "Delete"), (KeyboardKey.Left, "ArrowLeft"), (KeyboardKey.Right, "ArrowRight"),
        (KeyboardKey.Up, "ArrowUp"), (KeyboardKey.Down, "ArrowDown"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
    ];

    /// <summary>Once, when the window opens.</summary>
    public static void Attach(World world) => ShareSheet.Of(world).ClipboardWriter = Raylib.SetClipboardText;

    /// <summary>Every frame of the interactive loop, before the world runs.</summary>
    public static void Feed(World world)
    {
        var input = WebViewInput.Of(world);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.AddWheel(-wheel.X * WheelStep, -wheel.Y * WheelStep);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.AddText(char.ConvertFromUtf32(c));
        foreach (var (key, name) in EditingKeys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) input.AddKey(name);
    }
}
