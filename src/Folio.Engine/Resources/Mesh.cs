namespace Folio.Engine.Resources;

using System.Numerics;

/// <summary>
/// Triangle geometry shared by mesh filters: vertices with normals and texture coordinates, and one or
/// more sub-meshes, each a list of triangle indices drawn with its own material.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    /// <summary>Texture coordinates, (0, 0) at the bottom left of the picture.</summary>
    public Vector2[] TexCoords { get; set; } = [];
    public List<int[]> SubMeshes { get; } = new();

    /// <summary>Changes whenever the geometry changes, so that drawing knows to upload it again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    public void MarkChanged() => Version++;

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
    }

    public event Action<Mesh>? Released;
}
