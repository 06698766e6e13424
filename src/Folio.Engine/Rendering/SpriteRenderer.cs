namespace Folio.Engine.Rendering;

using Folio.Engine.Geometry;
using Folio.Engine.Resources;

/// <summary>Draws a sprite as a flat picture in the object's local x-y plane, facing -z, at the sprite's
/// size in world units (pixels over pixels-per-unit), tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
}
