namespace Folio.Engine.Rendering;

using Folio.Engine.Components;
using Folio.Engine.Resources;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object, each sub-mesh with the material of
/// the same position (the last material for sub-meshes beyond the list). Without materials it uses the
/// materials the mesh's model file brought, or else the engine's default material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The materials as loaded, shared with every renderer that names them.</summary>
    public List<Material> sharedMaterials = new();

    [NotSetting] private Material? _own;

    /// <summary>The first shared material.</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Count > 0 ? sharedMaterials[0] : null;
        set
        {
            _own = null;
            if (value is null) { sharedMaterials.Clear(); return; }
            if (sharedMaterials.Count == 0) sharedMaterials.Add(value);
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use, so that changing its
    /// colour or texture changes no other renderer. Setting it makes the given material this renderer's own.</summary>
    public Material material
    {
        get
        {
            if (_own is not null && sharedMaterials.Count > 0 && ReferenceEquals(sharedMaterials[0], _own)) return _own;
            var copy = (sharedMaterial ?? World.BuiltIn.DefaultMaterial).Copy();
            if (sharedMaterials.Count == 0) sharedMaterials.Add(copy);
            else sharedMaterials[0] = copy;
            return _own = copy;
        }
        set
        {
            sharedMaterial = value;
            _own = value;
        }
    }

    /// <summary>The material that draws sub-mesh <paramref name="index"/> of <paramref name="mesh"/>.</summary>
    public Material MaterialFor(Mesh mesh, int index)
    {
        if (sharedMaterials.Count > 0) return sharedMaterials[Math.Min(index, sharedMaterials.Count - 1)];
        if (mesh.Materials.Count > 0) return mesh.Materials[Math.Min(index, mesh.Materials.Count - 1)];
        return World.BuiltIn.DefaultMaterial;
    }
}
