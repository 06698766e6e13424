namespace Folio.Engine.Resources;

using Folio.Engine.Geometry;

/// <summary>How a surface is drawn: a main colour (alpha below 1 draws it transparent) and a main texture.</summary>
public sealed class Material : Asset
{
    public Color color = Color.White;
    public Texture? mainTexture;

    /// <summary>Lit by the scene's light, or drawn in its flat colour (pictures, video surfaces, UI in 3D).</summary>
    public bool unlit;

    /// <summary>A copy with the same values, for a renderer that changes its own material.</summary>
    public Material Copy() => new() { Name = Name, color = color, mainTexture = mainTexture, unlit = unlit };
}
