namespace Folio.Engine.UI;

using Folio.Engine.Resources;

/// <summary>Shows a texture (a picture, a render texture a video plays into) stretched over its rectangle;
/// a plain rectangle of its colour when it has none.</summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, in fractions of it: x, y (from the bottom left), width,
    /// height.</summary>
    public Geometry.ViewportRect uvRect = Geometry.ViewportRect.Full;
}
