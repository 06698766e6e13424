namespace Folio.Engine.Resources;

using System.Numerics;
using SharpGLTF.Schema2;

/// <summary>
/// Reads glTF models (.glb, or .gltf with its buffers and images supplied by name) into one engine mesh
/// with a sub-mesh per triangle primitive, each with its own material. Node transforms of the default
/// scene are baked into the vertices. The model's right-handed frame becomes the engine's left-handed one
/// by mirroring z, which also turns the file's counter-clockwise front faces into the engine's clockwise
/// ones; texture coordinates are flipped to start at the bottom left. Pictures are decoded by
/// StbImageSharp, never by a native decoder. Model files are outside input: sizes are bounded and every
/// fault is a <see cref="ModelFileException"/> naming the file.
/// </summary>
public static class ModelFile
{
    /// <summary>At most this many vertices in one model.</summary>
    public const int MaxVertices = 2_000_000;

    /// <summary>The meshes, materials and textures made from one model file; release frees them all.</summary>
    public sealed record Loaded(Mesh Mesh, IReadOnlyList<Material> Materials, IReadOnlyList<Texture> Textures)
    {
        public void Release()
        {
            Mesh.Release();
            foreach (var t in Textures) t.Release();
        }
    }

    /// <param name="bytes">The .glb or .gltf file.</param>
    /// <param name="satellite">Supplies the bytes of a file a .gltf names (buffers, images), or null when absent.</param>
    public static Loaded Read(string name, byte[] bytes, Func<string, byte[]?>? satellite = null)
    {
        ModelRoot model;
        try
        {
            bool glb = bytes.Length >= 4 && bytes[0] == 'g' && bytes[1] == 'l' && bytes[2] == 'T' && bytes[3] == 'F';
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
            if (glb) model = ModelRoot.ParseGLB(bytes, settings);
            else
            {
                var context = ReadContext.Create(file =>
                    satellite?.Invoke(file) is { } b ? new ArraySegment<byte>(b) : throw new ModelFileException(name, $"it names '{file}', which is not there"));
                context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
                using var stream = new MemoryStream(bytes, writable: false);
                model = context.ReadTextSchema2(stream);
            }
        }
        catch (ModelFileException) { throw; }
        catch (Exception e)
        {
            throw new ModelFileException(name, $"not a readable glTF model: {e.Message}");
        }
        return Build(name, model);
    }

    private static Loaded Build(string name, ModelRoot model)
    {
        var textures = new Dictionary<int, Texture>();
        var materials = new Dictionary<int, Material>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var mesh = new Mesh { Name = name };
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is null) throw new ModelFileException(name, "it has no scene");
        foreach (var node in Node.Flatten(scene))
        {
            if (node.Mesh is null) continue;
            var world = node.WorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            foreach (var prim in node.Mesh.Primitives)
            {
                if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
                var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (positions is null) continue;
                if (vertices.Count + positions.Count > MaxVertices) throw new ModelFileException(name, $"it has more than {MaxVertices} vertices");
                var ns = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var ts = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                int first = vertices.Count;
                for (int i = 0; i < positions.Count; i++)
                {
                    var p = Vector3.Transform(positions[i], world);
                    vertices.Add(new Vector3(p.X, p.Y, -p.Z));
                    var n = ns is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(ns[i], normalMatrix));
                    normals.Add(new Vector3(n.X, n.Y, -n.Z));
                    var t = ts is null ? Vector2.Zero : ts[i];
                    uvs.Add(new Vector2(t.X, 1 - t.Y));
                }
                var tris = new List<int>();
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    if ((uint)a >= positions.Count || (uint)b >= positions.Count || (uint)c >= positions.Count)
                        throw new ModelFileException(name, $"a triangle of mesh '{node.Mesh.Name}' names a vertex past its {positions.Count}");
                    tris.AddRange([first + a, first + b, first + c]);
                }
                mesh.SubMeshes.Add(tris.ToArray());
                mesh.Materials.Add(MaterialOf(name, prim.Material, materials, textures));
            }
        }
        if (mesh.SubMeshes.Count == 0) throw new ModelFileException(name, "it has no triangles");
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.TexCoords = uvs.ToArray();
        return new Loaded(mesh, materials.Values.ToList(), textures.Values.ToList());
    }

    private static Material MaterialOf(string file, SharpGLTF.Schema2.Material? source, Dictionary<int, Material> materials, Dictionary<int, Texture> textures)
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
                if (baseColor.Texture?.PrimaryImage is { } image) m.mainTexture = TextureOf(file, image, textures);
            }
        }
        materials[key] = m;
        return m;
    }

    private static Texture TextureOf(string file, Image image, Dictionary<int, Texture> textures)
    {
        if (textures.TryGetValue(image.LogicalIndex, out var found)) return found;
        Texture t;
        try
        {
            t = PictureDecoder.Decode(image.Name ?? $"{file} picture {image.LogicalIndex}", image.Content.Content.ToArray());
        }
        catch (InvalidDataException e)
        {
            throw new ModelFileException(file, e.Message);
        }
        textures[image.LogicalIndex] = t;
        return t;
    }
}

/// <summary>A model file that cannot be read, with the file's name.</summary>
public sealed class ModelFileException(string file, string problem) : Exception($"model '{file}': {problem}")
{
    public string File { get; } = file;
}
