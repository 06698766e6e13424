namespace Folio.Engine.UI;

using Folio.Engine.Resources;

/// <summary>Shows a sprite in its rectangle, stretched (or fitted, keeping its shape, with
/// <see cref="preserveAspect"/>); a plain rectangle of its colour when it has no sprite.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? sprite;
    public bool preserveAspect;
}
