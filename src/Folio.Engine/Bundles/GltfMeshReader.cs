namespace Folio.Engine.Bundles;

using System.Numerics;
using Folio.Engine.Resources;
using SharpGLTF.Schema2;
using Mesh = Folio.Engine.Resources.Mesh;

/// <summary>
/// Builds one engine mesh from a glTF or GLB entry: every triangle primitive of every mesh node of the
/// model's default scene, placed by its node's world matrix, one sub-mesh per primitive in file order.
/// glTF is right-handed with +z towards the viewer; the engine is left-handed with +z forward, so z is
/// negated and each triangle's winding reversed. Texture coordinates are flipped to (0, 0) at the bottom left.
/// External buffers are looked up among the bundle's entries only (by name, never on disk); data URIs work.
/// Thread: any.
/// </summary>
public static class GltfMeshReader
{
    public static Mesh Read(string entryName, IReadOnlyDictionary<string, byte[]> entries, string what, BundleLimits limits)
    {
        GltfGuard.Check(entries[entryName], what);
        ModelRoot model;
        try
        {
            var files = entries.ToDictionary(e => e.Key, e => new ArraySegment<byte>(e.Value), StringComparer.Ordinal);
            var context = ReadContext.CreateFromDictionary(files, checkExtensions: true);
            model = context.ReadSchema2(entryName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BundleFormatException($"{what}: not a readable glTF model ({e.Message})", e);
        }

        var mesh = new Mesh { Name = entryName };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var nodes = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        foreach (var node in Flatten(nodes, what))
        {
            if (node.Mesh is null) continue;
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (positions is null) continue;
                if (vertices.Count + positions.Count > limits.MaxMeshVertices)
                    throw new BundleFormatException($"{what}: more than the {limits.MaxMeshVertices} vertices allowed");
                var primNormals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var primUvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                int first = vertices.Count;
                for (int i = 0; i < positions.Count; i++)
                {
                    var p = Vector3.Transform(positions[i], world);
                    vertices.Add(new Vector3(p.X, p.Y, -p.Z));
                    var n = primNormals is not null && i < primNormals.Count ? Vector3.TransformNormal(primNormals[i], world) : Vector3.Zero;
                    n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                    normals.Add(new Vector3(n.X, n.Y, -n.Z));
                    var uv = primUvs is not null && i < primUvs.Count ? primUvs[i] : Vector2.Zero;
                    uvs.Add(new Vector2(uv.X, 1 - uv.Y));
                }
                var triangles = new List<int>();
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if ((uint)a >= positions.Count || (uint)b >= positions.Count || (uint)c >= positions.Count)
                        throw new BundleFormatException($"{what}: a triangle names a vertex the primitive does not have");
                    triangles.Add(first + a);
                    triangles.Add(first + c);
                    triangles.Add(first + b);
                }
                mesh.SubMeshes.Add(triangles.ToArray());
            }
        }
        if (mesh.SubMeshes.Count == 0) throw new BundleFormatException($"{what}: the model has no triangles");
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.TexCoords = uvs.ToArray();
        FillMissingNormals(mesh);
        mesh.MarkChanged();
        return mesh;
    }

    private const int MaxNodeDepth = 64;

    /// <summary>The nodes under <paramref name="roots"/>, depth first, refusing trees deeper than <see cref="MaxNodeDepth"/>.</summary>
    private static List<Node> Flatten(IEnumerable<Node> roots, string what)
    {
        var all = new List<Node>();
        var stack = new Stack<(Node Node, int Depth)>(roots.Reverse().Select(n => (n, 0)));
        while (stack.Count > 0)
        {
            var (node, depth) = stack.Pop();
            if (depth > MaxNodeDepth) throw new BundleFormatException($"{what}: model nodes nest deeper than {MaxNodeDepth}");
            all.Add(node);
            foreach (var child in node.VisualChildren.Reverse()) stack.Push((child, depth + 1));
        }
        return all;
    }

    /// <summary>Gives vertices that came without a normal the average of their triangles' face normals.</summary>
    private static void FillMissingNormals(Mesh mesh)
    {
        var n = mesh.Normals;
        if (n.All(v => v != Vector3.Zero)) return;
        var sum = new Vector3[n.Length];
        foreach (var tris in mesh.SubMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
                // clockwise front faces in the left-handed frame
                var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                sum[a] += face; sum[b] += face; sum[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
            if (n[i] == Vector3.Zero && sum[i].LengthSquared() > 0) n[i] = Vector3.Normalize(sum[i]);
    }
}
