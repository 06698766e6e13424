namespace Folio.Engine.Resources;

using System.Numerics;

/// <summary>
/// Triangle geometry shared by mesh filters: vertices with normals and texture coordinates, and one or
/// more sub-meshes, each a list of triangle indices drawn with its own material. The host uploads it to
/// the graphics card and frees the card's copy when it is released; <see cref="Release"/> is the verb and
/// <see cref="Dispose"/> calls it, for <c>using</c>.
/// </summary>
public sealed class Mesh : Asset, IDisposable
{
    private Vector3[] _vertices = [], _normals = [];
    private Vector2[] _texCoords = [];

    /// <summary>Setting any of the arrays marks the mesh changed; after writing into an array in place,
    /// call <see cref="MarkChanged"/>.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value; MarkChanged(); } }

    public Vector3[] Normals { get => _normals; set { _normals = value; MarkChanged(); } }

    /// <summary>Texture coordinates, (0, 0) at the bottom left of the picture.</summary>
    public Vector2[] TexCoords { get => _texCoords; set { _texCoords = value; MarkChanged(); } }
    public List<int[]> SubMeshes { get; } = new();

    /// <summary>Changes whenever the geometry changes, so that drawing knows to upload it again.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    public int SubMeshCount => SubMeshes.Count;

    /// <summary>The triangle indices of sub-mesh <paramref name="index"/>.</summary>
    public int[] GetTriangles(int index) => SubMeshes[index];

    /// <summary>Replaces the triangle indices of sub-mesh <paramref name="index"/>.</summary>
    public void SetTriangles(int[] triangles, int index)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{this}: {triangles.Length} indices do not make whole triangles",
                nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)Vertices.Length)
                throw new ArgumentException($"{this}: index {i} is past the {Vertices.Length} vertices",
                    nameof(triangles));
        SubMeshes[index] = triangles;
        MarkChanged();
    }

    /// <summary>The materials a model file gave its sub-meshes, one each; a mesh renderer without
    /// materials of its own draws with these. Empty for meshes made in code.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>The centre of the axis-aligned box around the vertices, in the mesh's own space.</summary>
    public System.Numerics.Vector3 Centre
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = System.Numerics.Vector3.Min(min, v);
                max = System.Numerics.Vector3.Max(max, v);
            }
            return (min + max) * 0.5f;
        }
    }

    /// <summary>A deep copy of the geometry (sub-mesh index lists included), for a filter that changes its own
    /// mesh.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh
        {
            Name = Name,
            Vertices = (System.Numerics.Vector3[])Vertices.Clone(),
            Normals = (System.Numerics.Vector3[])Normals.Clone(),
            TexCoords = (System.Numerics.Vector2[])TexCoords.Clone(),
        };
        foreach (var s in SubMeshes) copy.SubMeshes.Add((int[])s.Clone());
        copy.Materials.AddRange(Materials);
        return copy;
    }

    public void MarkChanged() => Version++;

    /// <summary>Frees the mesh; drawing skips it from then on. Raised once.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
    }

    /// <summary>Releases the mesh (see <see cref="Release"/>).</summary>
    public void Dispose() => Release();

    /// <summary>Raised on the main thread when the mesh is released (the host frees its copy).</summary>
    public event Action<Mesh>? Released;
}
