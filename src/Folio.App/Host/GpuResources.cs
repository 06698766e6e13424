namespace Folio.App.Host;

using Folio.Engine.Geometry;
using System.Numerics;
using Raylib_cs;
using EngineMesh = Folio.Engine.Resources.Mesh;
using EngineTexture = Folio.Engine.Resources.Texture;

/// <summary>
/// The graphics card's copies of engine textures and meshes. A copy is made on first use, made again when
/// the engine object's version changes, and freed when the engine object is released or the host closes.
/// Meshes go up one raylib mesh per sub-mesh, each with only the vertices it uses; a sub-mesh of more than
/// 65,535 vertices goes up without indices (raylib's indices are 16-bit). Texture coordinates are flipped
/// on the way, since engine pictures start at the bottom left and card textures at the top. Main thread only.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);

    private sealed class TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
        public bool HasAlpha;
    }

    private sealed class MeshEntry
    {
        public Mesh[] Parts = [];
        public int Version;
    }

    public int TextureCount => _textures.Count;

    /// <summary>Texture uploads made so far that refreshed a card copy of the same size (a video's next
    /// picture, for one), and the stopwatch ticks they took on the main thread. Read by the benchmarks.</summary>
    internal long Refreshes { get; private set; }

    internal long RefreshTicks { get; private set; }

    /// <summary>The card's copy of <paramref name="texture"/>, uploaded or refreshed as needed.</summary>
    public Texture2D Texture(EngineTexture texture, out bool hasAlpha)
    {
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = int.MinValue };
            _textures[texture] = e;
            texture.Released += ForgetTexture;
        }
        if (e.Version != texture.Version || e.Gpu.Id == 0)
        {
            bool sameSize = e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height;
            fixed (byte* p = texture.Pixels)
            {
                if (sameSize)
                {
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    Raylib.UpdateTexture(e.Gpu, p);
                    RefreshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
                    Refreshes++;
                }
                else
                {
                    if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                    var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = Raylib.LoadTextureFromImage(image);
                    // looked at on new sizes only: frames streamed into one texture keep the first answer
                    e.HasAlpha = HasTransparentPixel(texture.Pixels);
                }
            }
            Raylib.SetTextureFilter(e.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
            e.Version = texture.Version;
        }
        hasAlpha = e.HasAlpha;
        return e.Gpu;
    }

    /// <summary>The raylib meshes of <paramref name="mesh"/>'s sub-meshes, uploaded or refreshed as needed.</summary>
    public Mesh[] Mesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = int.MinValue };
            _meshes[mesh] = e;
            mesh.Released += ForgetMesh;
        }
        if (e.Version != mesh.Version)
        {
            foreach (var part in e.Parts) Raylib.UnloadMesh(part);
            e.Parts = new Mesh[mesh.SubMeshes.Count];
            for (int i = 0; i < e.Parts.Length; i++) e.Parts[i] = Upload(mesh, mesh.SubMeshes[i]);
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    private static bool HasTransparentPixel(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] < 250) return true;
        return false;
    }

    private static Mesh Upload(EngineMesh source, int[] triangles)
    {
        var used = new Dictionary<int, int>();
        foreach (var i in triangles)
            if (!used.ContainsKey(i)) used[i] = used.Count;
        bool indexed = used.Count <= ushort.MaxValue;
        int count = indexed ? used.Count : triangles.Length;
        var m = new Mesh { VertexCount = count, TriangleCount = triangles.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        void Put(int slot, int vertex)
        {
            var v = source.Vertices[vertex];
            var n = vertex < source.Normals.Length ? source.Normals[vertex] : Axes.Up;
            var t = vertex < source.TexCoords.Length ? source.TexCoords[vertex] : Vector2.Zero;
            m.Vertices[slot * 3] = v.X; m.Vertices[slot * 3 + 1] = v.Y; m.Vertices[slot * 3 + 2] = v.Z;
            m.Normals[slot * 3] = n.X; m.Normals[slot * 3 + 1] = n.Y; m.Normals[slot * 3 + 2] = n.Z;
            m.TexCoords[slot * 2] = t.X; m.TexCoords[slot * 2 + 1] = 1 - t.Y;
        }
        if (indexed)
        {
            foreach (var (vertex, slot) in used) Put(slot, vertex);
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)used[triangles[i]];
        }
        else
        {
            for (int i = 0; i < triangles.Length; i++) Put(i, triangles[i]);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private void ForgetTexture(EngineTexture texture)
    {
        if (!_textures.Remove(texture, out var e)) return;
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
    }

    private void ForgetMesh(EngineMesh mesh)
    {
        if (!_meshes.Remove(mesh, out var e)) return;
        foreach (var part in e.Parts) Raylib.UnloadMesh(part);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Keys.ToArray()) { t.Released -= ForgetTexture; ForgetTexture(t); }
        foreach (var m in _meshes.Keys.ToArray()) { m.Released -= ForgetMesh; ForgetMesh(m); }
    }
}
