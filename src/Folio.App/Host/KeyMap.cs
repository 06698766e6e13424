namespace Folio.App.Host;

using Folio.Engine.Input;
using Raylib_cs;

/// <summary>The keyboard keys the host passes to the engine. Escape and Backspace are the phone's back button.
/// The arrow keys go to the content only (a video's previous and next); the phone moves with W A S D.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Key.Back occurs in two pairs, so readers must gather the held keys before releasing: pair by
    /// pair, an idle Backspace would release the Back that Escape holds.
    /// </summary>
    public static readonly (KeyboardKey Board, Key Engine)[] Keys = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Adding an offset needs both enums to number these runs consecutively.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        // i = 7 gives F8, also AppHost.TurnKey, so that press both turns the window and reaches
        // the engine.
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Escape, Key.Back), (KeyboardKey.Backspace, Key.Back), (KeyboardKey.Menu, Key.Menu),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        ]);
        return list.ToArray();
    }
}
