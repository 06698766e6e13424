/*
 * Checks that glTF and GLB files are read into meshes, materials and textures in the engine's
 * frame, and that faulty or oversized files are refused with the file named. Most input is made in
 * memory: TriangleJson writes the JSON, Buffer the binary data it describes, and TriangleGlb packs
 * both into one file. Files that a model refers to come from a lookup function that returns their
 * bytes or null. The offsets and lengths in TriangleJson must match the layout of Buffer, so the
 * two have to change together.
 */
namespace Folio.Engine.Tests.Rendering;

using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Tests.Bundles;

public class ModelFileTests
{
    private const string Moved = "\"translation\": [0, 0, 2]";

    // One triangle facing +z in the file's right-handed frame, with a half-transparent red material that
    // uses the picture at imageUri when there is one. A null bufferUri leaves the buffer to a GLB's BIN chunk.
    private static string TriangleJson(string? bufferUri, string node = Moved, string? imageUri = null)
    {
        // Each optional part starts with its own comma, so that leaving it out still gives valid
        // JSON. In the template below a doubled brace inserts a value and a single one is plain
        // JSON.
        var uri = bufferUri is null ? "" : $", \"uri\": \"{bufferUri}\"";
        var texture = imageUri is null ? "" : ", \"baseColorTexture\": { \"index\": 0 }";
        var images = imageUri is null ? "" : $", \"textures\": [ {{ \"source\": 0 }} ], \"images\": [ {{ \"name\": \"skin\", \"uri\": \"{imageUri}\" }} ]";
        return $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0, "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "mesh": 0, {{node}} } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "indices": 2, "material": 0 } ] } ],
          "materials": [ { "name": "glass", "alphaMode": "BLEND", "pbrMetallicRoughness": { "baseColorFactor": [1, 0, 0, 0.5]{{texture}} } } ]{{images}},
          "buffers": [ { "byteLength": 66{{uri}} } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 24 },
            { "buffer": 0, "byteOffset": 60, "byteLength": 6 } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR" } ]
        }
        """;
    }

    private static byte[] Triangle(string bufferUri, string node = Moved, string? imageUri = null) =>
        Encoding.UTF8.GetBytes(TriangleJson(bufferUri, node, imageUri));

    /// <summary>
    /// Three positions of 3 floats (36 bytes), three texture coordinates of 2 floats (24) and three
    /// ushort indices (6) make the 66 bytes that the buffer views in TriangleJson split at 36 and
    /// 60.
    /// </summary>
    private static byte[] Buffer()
    {
        var b = new List<byte>();
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) b.AddRange(BitConverter.GetBytes(f));
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1 }) b.AddRange(BitConverter.GetBytes(f));
        foreach (var i in new ushort[] { 0, 1, 2 }) b.AddRange(BitConverter.GetBytes(i));
        return b.ToArray();
    }

    /// <summary>The triangle as one GLB file: its JSON chunk and the buffer as its BIN chunk.</summary>
    private static byte[] TriangleGlb()
    {
        // GLB chunks must be a multiple of 4 bytes long. The 66-byte buffer gets (4 - 2) % 4 = 2
        // more; the outer % 4 makes it 0 when the length already fits. JSON is filled up with
        // spaces so that it still parses, the binary chunk with zeros.
        static byte[] Padded(byte[] data, byte pad) => data.Concat(Enumerable.Repeat(pad, (4 - data.Length % 4) % 4)).ToArray();
        var json = Padded(Encoding.UTF8.GetBytes(TriangleJson(null)), (byte)' ');
        var bin = Padded(Buffer(), 0);
        // 12 bytes of file header, then for each chunk 8 bytes of length and type before its data.
        // So the JSON starts at 20, and the BIN chunk's length, type and data follow at 20, 24 and
        // 28 plus the padded JSON length.
        var glb = new byte[12 + 8 + json.Length + 8 + bin.Length];
        var s = glb.AsSpan();
        Encoding.ASCII.GetBytes("glTF").CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)json.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        json.CopyTo(s[20..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(20 + json.Length)..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(24 + json.Length)..], 0x004E4942);
        bin.CopyTo(s[(28 + json.Length)..]);
        return glb;
    }

    /// <summary>
    /// The side a triangle's winding faces, as the cross product of two edges. It is not scaled to
    /// length 1, so callers look only at its sign.
    /// </summary>
    private static Vector3 Face(Mesh m, int triangle)
    {
        var t = m.GetTriangles(0).AsSpan(triangle * 3, 3);
        return Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]);
    }

    [Theory]
    [InlineData(".gltf")]
    [InlineData(".glb")]
    public void Read_MirrorsZFlipsTexCoordsAndKeepsTheFrontFacingTheViewer(string kind)
    {
        var model = kind == ".glb"
            ? ModelFile.Read("tri", TriangleGlb())
            : ModelFile.Read("tri", Triangle("tri.bin"), name => name == "tri.bin" ? Buffer() : null);
        var m = model.Mesh;
        Assert.Equal(new Vector3(0, 0, -2), m.Vertices[0]);   // node translation baked in, z mirrored
        Assert.Equal(new Vector3(1, 0, -2), m.Vertices[1]);
        Assert.Equal(new Vector2(0, 1), m.TexCoords[0]);      // file v 0 (top) is engine v 1
        Assert.Equal(new Vector2(1, 1), m.TexCoords[1]);
        // In the file the corners give a cross product of (0, 0, 1). Moving them to z = -2 does
        // not change that, so the reader must also reverse the order of the corners to make the
        // triangle face -z.
        Assert.True(Face(m, 0).Z < 0, "the triangle faced +z in the file, so it must face -z (towards the mirrored viewer) here");
        var material = Assert.Single(m.Materials);
        Assert.Equal(0.5f, material.color.A, 3);
        Assert.Equal("glass", material.Name);
    }

    // The front of a model's triangles must be the front the drawing code culls by: the built-in cube's.
    [Fact]
    public void Read_SampleCube_WindsEveryTriangleOutwardLikeTheBuiltInCube()
    {
        // Climbs from the test output folder to the one that holds Folio.slnx, so the sample is
        // found whatever the working directory is.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Folio.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no Folio.slnx above the test folder");
        var cube = ModelFile.Read("cube.gltf", File.ReadAllBytes(Path.Combine(root, "content", "bundles", "page-model", "cube.gltf"))).Mesh;
        var builtIn = MeshShapes.Cube();

        // both cubes are centred on the origin, so a triangle's centre points out of the surface
        static int[] Facings(Mesh m) => Enumerable.Range(0, m.GetTriangles(0).Length / 3).Select(i =>
        {
            var t = m.GetTriangles(0).AsSpan(i * 3, 3);
            var centre = (m.Vertices[t[0]] + m.Vertices[t[1]] + m.Vertices[t[2]]) / 3;
            return MathF.Sign(Vector3.Dot(Face(m, i), centre));
        }).ToArray();
        Assert.All(Facings(builtIn), s => Assert.Equal(1, s));
        // Compares the whole arrays, so the sample must also have as many triangles as the
        // built-in cube.
        Assert.Equal(Facings(builtIn), Facings(cube));
        var outward = cube.GetTriangles(0).Select(i => Vector3.Dot(cube.Normals[i], cube.Vertices[i]));
        Assert.All(outward, d => Assert.True(d > 0, "normals point out of the cube"));
    }

    // A node whose transform mirrors turns its triangles inside out once more (glTF decides the front by
    // the determinant); normals missing from the file are made from the faces, so they face the front too.
    [Theory]
    [InlineData(Moved)]
    [InlineData("\"scale\": [-1, 1, 1]")]
    [InlineData("\"matrix\": [1, 0, 0, 0,  0, -1, 0, 0,  0, 0, 1, 0,  0, 0, 0, 1]")]
    public void Read_MirroringOrPlainNode_KeepsTheFrontAndItsNormalsTowardsTheViewer(string node)
    {
        // Under a mirroring node the corners already come out facing -z: scale -1 in x gives
        // (-1,0,0) x (0,1,0) = (0,0,-1). So the order has to be reversed for the plain node and
        // kept for the two mirroring ones.
        var m = ModelFile.Read("tri", Triangle("tri.bin", node), _ => Buffer()).Mesh;
        Assert.True(Face(m, 0).Z < 0, $"the front turned away under {node}");
        Assert.All(m.Normals, n => Assert.Equal(-1f, n.Z, 3));
    }

    [Fact]
    public void Read_MaterialWithAPicture_DecodesItOnceIntoTheMaterialsTexture()
    {
        var files = new Dictionary<string, byte[]> { ["tri.bin"] = Buffer(), ["skin.png"] = BundleSource.Png(3, 2) };
        var model = ModelFile.Read("tri", Triangle("tri.bin", imageUri: "skin.png"), files.GetValueOrDefault);

        var texture = Assert.Single(model.Textures);
        Assert.Same(texture, Assert.Single(model.Mesh.Materials).mainTexture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Four bytes a pixel and 3 pixels a row: the pixel starts at byte (1 * 3 + 2) * 4 = 20 and
        // is the last of the 24-byte image.
        Assert.Equal(new byte[] { 2, 1, 7, 255 }, texture.Pixels.AsSpan((1 * 3 + 2) * 4, 4).ToArray()); // pixel (2, 1), rows from the top
        model.Release();
        Assert.True(texture.IsReleased && model.Mesh.IsReleased);
    }

    [Fact]
    public void Read_WithAMissingBuffer_NamesTheFileAndTheBuffer()
    {
        var e = Assert.Throws<ModelFileException>(() => ModelFile.Read("tri", Triangle("gone.bin"), _ => null));
        Assert.Contains("tri", e.Message);
        Assert.Contains("gone.bin", e.Message);
    }

    [Fact]
    public void Read_OfBytesThatAreNoModel_Fails()
    {
        Assert.Throws<ModelFileException>(() => ModelFile.Read("junk", Encoding.UTF8.GetBytes("{ not a model")));
    }

    /// <summary>
    /// Each row pairs a fault with the limits to read under and a part of the expected message. The
    /// numbers follow from the sample: the triangle has 3 vertices, and its 3x2 picture needs 3 * 2
    /// * 4 = 24 bytes.
    /// </summary>
    public static TheoryData<string, ModelLimits, string> Faults() => new()
    {
        { "vertices", ModelLimits.Default with { MaxVertices = 2 }, "more than the 2 vertices allowed" },
        { "picture", ModelLimits.Default with { Pictures = PictureLimits.Default with { MaxWidth = 2 } }, "skin: the picture is 3x2, more than the 2x8192 allowed" },
        { "pictures", ModelLimits.Default with { MaxPictureBytes = 20 }, "skin: the picture needs 24 bytes of pixels, more than the 20 allowed" },
        { "not a picture", ModelLimits.Default, "not a readable glTF model" }, // the model library checks picture signatures itself
        { "deep", ModelLimits.Default, "model nodes nest deeper than 64" },
        { "no disk", ModelLimits.Default, "which is not there" },
    };

    // Model files are outside input: every bound holds and every fault names the file.
    [Theory]
    [MemberData(nameof(Faults))]
    public void Read_FaultyOrOverABound_IsRefusedNamingTheFile(string fault, ModelLimits limits, string expected)
    {
        var files = new Dictionary<string, byte[]> { ["tri.bin"] = Buffer(), ["skin.png"] = fault == "not a picture" ? [1, 2, 3, 4] : BundleSource.Png(3, 2) };
        // The deep file is a chain: node 0 has child 1, and so on to node 50,000, which is empty,
        // far past the limit of 64. The "no disk" file names a path that the lookup does not hold;
        // the reader must take the null as missing and not open the path itself. The other faults
        // use the triangle with its picture.
        var file = fault switch
        {
            "deep" => Encoding.UTF8.GetBytes($$"""{ "asset": { "version": "2.0" }, "nodes": [ {{string.Join(",", Enumerable.Range(1, 50_000).Select(i => $"{{\"children\":[{i}]}}"))}}, {} ] }"""),
            "no disk" => Triangle("/etc/hostname"),
            _ => Triangle("tri.bin", imageUri: "skin.png"),
        };

        var e = Assert.Throws<ModelFileException>(() => ModelFile.Read("m.gltf", file, files.GetValueOrDefault, limits));

        Assert.StartsWith("model 'm.gltf': ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
