namespace Folio.Engine.Rendering;

/// <summary>The engine's built-in meshes.</summary>
public enum PrimitiveShape
{
    /// <summary>10 by 10 units in the local x-z plane, facing +y, 10 by 10 quads.</summary>
    Plane,
    /// <summary>1 unit on each side, centred on the origin.</summary>
    Cube,
    /// <summary>Diameter 1, centred on the origin, 24 bands of 48 segments.</summary>
    Sphere,
    /// <summary>1 by 1 unit in the local x-y plane, facing -z.</summary>
    Quad,
}
