namespace Folio.Engine.Resources;

using System.Numerics;
using SharpGLTF.Schema2;

/// <summary>
/// Reads glTF models (.glb, or .gltf) from outside into one engine mesh with a sub-mesh per triangle
/// primitive, each with its own material (base colour, its picture, unlit), for the scene's asset folder
/// and for content bundles alike.
/// <list type="bullet">
/// <item>The node graph is checked by <see cref="GltfGuard"/> before the model library parses the file.</item>
/// <item>Files the model names (buffers, pictures) come only from the caller's lookup, never from the disk
/// directly; <c>data:</c> URIs work.</item>
/// <item>Every triangle primitive of every mesh node of the default scene (or, without scenes, of every
/// root node) is placed by its node's world matrix, in file order.</item>
/// <item>The model's right-handed frame (+z towards the viewer) becomes the engine's left-handed one (+z
/// forward) by mirroring z. The mirror turns every triangle inside out, so each triangle's last two corners
/// swap places: as in the built-in meshes, the front is where (b - a) x (c - a) points. A node whose
/// transform mirrors (negative determinant) turns its triangles round once more, as glTF defines.</item>
/// <item>Texture coordinates are flipped so that (0, 0) is the bottom left of the picture.</item>
/// <item>Missing normals are made from the faces.</item>
/// <item>Pictures are decoded by <see cref="PictureDecoder"/>; sizes are bounded by <see cref="ModelLimits"/>.</item>
/// </list>
/// Every fault is a <see cref="ModelFileException"/> naming the file. Thread: any.
/// </summary>
public static class ModelFile
{
    /// <summary>The mesh, materials and textures made from one model file; release frees them all.</summary>
    public sealed record Loaded(Mesh Mesh, IReadOnlyList<Material> Materials, IReadOnlyList<Texture> Textures)
    {
        public void Release()
        {
            Mesh.Release();
            foreach (var t in Textures) t.Release();
        }
    }

    /// <summary>Reads a glTF model into one mesh with its materials and pictures; a fault is a
    /// <see cref="ModelFileException"/> naming the file, and leaves nothing made.</summary>
    /// <param name="name">The file's name, used in every error and as the mesh's name.</param>
    /// <param name="bytes">The .glb or .gltf file.</param>
    /// <param name="satellite">Supplies the bytes of a file the model names (buffers, pictures) by the
    /// relative URI it names it with, or null when there is no such file. It decides where files may come
    /// from: bundle entries, the scene's asset folder; without one, only <c>data:</c> URIs work.</param>
    /// <param name="limits">Bounds on vertices and pictures; none: <see cref="ModelLimits.Default"/>.</param>
    public static Loaded Read(string name, byte[] bytes, Func<string, byte[]?>? satellite = null,
        ModelLimits? limits = null)
    {
        limits ??= ModelLimits.Default;
        GltfGuard.Check(bytes, name);
        ModelRoot model;
        try
        {
            var context = ReadContext.Create(file => satellite?.Invoke(file) is { } b
                ? new ArraySegment<byte>(b)
                : throw new ModelFileException(name,
                    $"not a readable glTF model: it names '{file}', which is not there"));
            context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
            using var stream = new MemoryStream(bytes, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (ModelFileException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModelFileException(name, $"not a readable glTF model ({e.Message})", e);
        }
        try
        {
            return Build(name, model, limits);
        }
        catch (Exception e) when (e is not (ModelFileException or OutOfMemoryException)) // accessors over damaged data fail in many ways
        {
            throw new ModelFileException(name, $"cannot be read ({e.GetType().Name}: {e.Message})", e);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000:Dispose objects before losing scope",
        Justification = "the mesh goes to the caller inside the result, and is disposed here on every failure")]
    private static Loaded Build(string name, ModelRoot model, ModelLimits limits)
    {
        var pictures = new Pictures(name, limits);
        var mesh = new Mesh { Name = name };
        try
        {
            var materials = Fill(name, model, limits, mesh, pictures);
            return new Loaded(mesh, materials, pictures.Made);
        }
        catch
        {
            // a model that fails half way frees what it made so far
            mesh.Dispose();
            foreach (var t in pictures.Made) t.Dispose();
            throw;
        }
    }

    /// <summary>Fills <paramref name="mesh"/> with the model's triangles; returns the materials made.</summary>
    private static List<Material> Fill(string name, ModelRoot model, ModelLimits limits, Mesh mesh, Pictures pictures)
    {
        var materials = new Dictionary<int, Material>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var roots = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        foreach (var node in Flatten(roots))
        {
            if (node.Mesh is null) continue;
            var world = node.WorldMatrix;
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            bool mirrored = world.GetDeterminant() < 0;
            foreach (var prim in node.Mesh.Primitives)
            {
                if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (positions is null) continue;
                if ((long)vertices.Count + positions.Count > limits.MaxVertices)
                    throw new ModelFileException(name, $"more than the {limits.MaxVertices} vertices allowed");
                var ns = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var ts = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                int first = vertices.Count;
                for (int i = 0; i < positions.Count; i++)
                {
                    var p = Vector3.Transform(positions[i], world);
                    vertices.Add(new Vector3(p.X, p.Y, -p.Z));
                    var n = ns is not null && i < ns.Count ? Vector3.TransformNormal(ns[i],
                        normalMatrix) : Vector3.Zero;
                    n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero; // zero: made from the faces below
                    normals.Add(new Vector3(n.X, n.Y, -n.Z));
                    var t = ts is not null && i < ts.Count ? ts[i] : Vector2.Zero;
                    uvs.Add(new Vector2(t.X, 1 - t.Y));
                }
                var tris = new List<int>();
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    if ((uint)a >= positions.Count || (uint)b >= positions.Count || (uint)c >= positions.Count)
                        throw new ModelFileException(name,
                            $"a triangle of mesh '{node.Mesh.Name}' names a vertex past its {positions.Count}");
                    // the z mirror reverses the winding; a mirroring node reverses it back
                    if (mirrored) tris.AddRange([first + a, first + b, first + c]);
                    else tris.AddRange([first + a, first + c, first + b]);
                }
                mesh.SubMeshes.Add(tris.ToArray());
                mesh.Materials.Add(MaterialOf(name, prim.Material, materials, pictures));
            }
        }
        if (mesh.SubMeshes.Count == 0) throw new ModelFileException(name, "the model has no triangles");
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.TexCoords = uvs.ToArray();
        FillMissingNormals(mesh);
        return materials.Values.ToList();
    }

    /// <summary>The nodes under <paramref name="roots"/>, depth first, without recursion (the guard has
    /// bounded the depth and refused loops already).</summary>
    private static List<Node> Flatten(IEnumerable<Node> roots)
    {
        var all = new List<Node>();
        var stack = new Stack<Node>(roots.Reverse());
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            all.Add(node);
            foreach (var child in node.VisualChildren.Reverse()) stack.Push(child);
        }
        return all;
    }

    /// <summary>Gives vertices that came without a normal the average of their triangles' face normals.</summary>
    private static void FillMissingNormals(Mesh mesh)
    {
        var n = mesh.Normals;
        if (Array.TrueForAll(n, v => v != Vector3.Zero)) return;
        var sum = new Vector3[n.Length];
        foreach (var tris in mesh.SubMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
                var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                sum[a] += face; sum[b] += face; sum[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
            if (n[i] == Vector3.Zero && sum[i].LengthSquared() > 0) n[i] = Vector3.Normalize(sum[i]);
        mesh.MarkChanged();
    }

    private static Material MaterialOf(string file, SharpGLTF.Schema2.Material? source,
        Dictionary<int, Material> materials, Pictures pictures)
    {
        int key = source?.LogicalIndex ?? -1;
        if (materials.TryGetValue(key, out var found)) return found;
        var m = new Material { Name = source?.Name ?? $"{file} material" };
        if (source is not null)
        {
            m.unlit = source.Unlit;
            if (source.FindChannel("BaseColor") is { } baseColor)
            {
                var c = baseColor.Color;
                m.color = new Geometry.Color(c.X, c.Y, c.Z, source.Alpha == AlphaMode.OPAQUE ? 1 : c.W);
                if (baseColor.Texture?.PrimaryImage is { } image) m.mainTexture = pictures.Of(image);
            }
        }
        materials[key] = m;
        return m;
    }

    /// <summary>The textures made from one model's pictures, each once, within the model's picture bounds.</summary>
    private sealed class Pictures(string file, ModelLimits limits)
    {
        private readonly Dictionary<int, Texture> _byImage = new();
        private long _bytes;

        public List<Texture> Made { get; } = new();

        public Texture Of(Image image)
        {
            if (_byImage.TryGetValue(image.LogicalIndex, out var found)) return found;
            var name = image.Name ?? $"picture {image.LogicalIndex}";
            // the pictures before this one leave less room: the header is held to what is left, before decoding
            var bound = limits.Pictures with { MaxPixelBytes = Math.Min(limits.Pictures.MaxPixelBytes, limits.MaxPictureBytes - _bytes) };
            PictureDecoder.Pixels p;
            try
            {
                p = PictureDecoder.DecodePixels(image.Content.Content.ToArray(), name, bound);
            }
            catch (InvalidDataException e)
            {
                throw new ModelFileException(file, e.Message, e);
            }
            _bytes += p.Rgba.Length;
            var t = new Texture(p.Width, p.Height, p.Rgba) { Name = $"{file}: {name}" };
            _byImage[image.LogicalIndex] = t;
            Made.Add(t);
            return t;
        }
    }
}
