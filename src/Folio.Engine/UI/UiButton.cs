namespace Folio.Engine.UI;

using Folio.Engine.Components;
using Folio.Engine.Events;
using Folio.Engine.Geometry;

/// <summary>
/// An on-screen button: a press on a graphic of its object (or of its children) that is released over the
/// button's rectangle is a click, which fires <see cref="onClick"/>. While pressed, the graphic on its object
/// draws tinted by <see cref="pressedTint"/>.
/// </summary>
public sealed class UiButton : Component
{
    public EventList onClick = new();
    public bool interactable = true;
    public Color pressedTint = new(0.78f, 0.78f, 0.78f);

    /// <summary>Held down by the pointer now.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Fires the click event as a click by the user would (also when not interactable, since
    /// this is what other components call to pass a press on).</summary>
    public void Click() => onClick.Invoke(Log);
}
