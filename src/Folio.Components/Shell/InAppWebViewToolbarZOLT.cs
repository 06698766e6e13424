namespace Folio.Components.Shell;

using Folio.Engine.Components;
using Folio.Engine.Resources;

/// <summary>Holds the toolbar's sprites for scenes that keep them on a toolbar object; it has no behaviour
/// of its own (the toolbar is drawn by <see cref="InAppWebViewZOLT"/>).</summary>
public sealed class InAppWebViewToolbarZOLT : Component
{
    public Sprite? arrow;
    public Sprite? leftArrow;
    public Sprite? doneSprite;

    /// <summary>Reads the screen size, which nothing uses.</summary>
    protected override void OnStart()
    {
        _ = World.Screen.Width;
        _ = World.Screen.Height;
    }
}
