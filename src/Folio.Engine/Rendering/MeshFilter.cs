namespace Folio.Engine.Rendering;

using Folio.Engine.Components;
using Folio.Engine.Resources;

/// <summary>Holds the mesh that the mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh as loaded, shared with every other filter that names it.</summary>
    public Mesh? sharedMesh;

    [NotSetting] private Mesh? _own;

    /// <summary>This filter's own copy of the mesh, made on first use, so that changing it changes no other
    /// object. Setting it replaces the shared mesh too.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (_own is null || !ReferenceEquals(sharedMesh, _own)) sharedMesh = _own = sharedMesh.Copy();
            return _own;
        }
        set => sharedMesh = _own = value;
    }

    protected internal override void OnDestroy()
    {
        _own?.Release(); // only the copy this filter made is its own to free
        _own = null;
    }
}
