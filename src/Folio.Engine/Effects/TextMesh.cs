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
    [System.ComponentModel.DataAnnotations.Range(8, 256)]
    public int fontSize = 64;
    [System.ComponentModel.DataAnnotations.Range(0.001, 10.0)]
    public float characterSize = 0.1f;
    public Color color = Color.White;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
}
