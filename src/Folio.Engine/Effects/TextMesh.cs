namespace Folio.Engine.Effects;

using Folio.Engine.Geometry;
using Folio.Engine.Rendering;

/// <summary>
/// Text drawn in the scene, in the object's local x-y plane and read from -z (like a quad). Lines break at
/// '\n'. <see cref="characterSize"/> is the height of one line in world units at scale 1;
/// <see cref="fontSize"/> is the pixel size it is rasterised at, which sets its sharpness only.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public int fontSize = 64;
    public float characterSize = 0.1f;
    public Color color = Color.White;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
}
