namespace Folio.Engine.UI;

using Folio.Engine.Geometry;
using Folio.Engine.Rendering;

/// <summary>
/// An element of the UI layer that draws something in its UI rectangle, tinted by <see cref="color"/>.
/// It is a renderer: its sorting layer orders it among the other graphics of its canvas. A graphic with
/// <see cref="raycastTarget"/> catches the pointer: a press on it goes to the UI (its button or slider)
/// and not to the 3D objects behind it.
/// </summary>
public abstract class UiGraphic : Renderer
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}
