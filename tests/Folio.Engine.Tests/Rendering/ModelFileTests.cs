namespace Folio.Engine.Tests.Rendering;

using System.Numerics;
using System.Text;
using Folio.Engine.Resources;

public class ModelFileTests
{
    // One triangle facing +z in the file's right-handed frame, with a half-transparent red material.
    private static byte[] Triangle(string bufferUri)
    {
        var json = $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0, "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "mesh": 0, "translation": [0, 0, 2] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "indices": 2, "material": 0 } ] } ],
          "materials": [ { "name": "glass", "alphaMode": "BLEND", "pbrMetallicRoughness": { "baseColorFactor": [1, 0, 0, 0.5] } } ],
          "buffers": [ { "byteLength": 66, "uri": "{{bufferUri}}" } ],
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
        return Encoding.UTF8.GetBytes(json);
    }

    private static byte[] Buffer()
    {
        var b = new List<byte>();
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) b.AddRange(BitConverter.GetBytes(f));
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1 }) b.AddRange(BitConverter.GetBytes(f));
        foreach (var i in new ushort[] { 0, 1, 2 }) b.AddRange(BitConverter.GetBytes(i));
        return b.ToArray();
    }

    [Fact]
    public void Read_MirrorsZFlipsTexCoordsAndKeepsTheFrontFacingTheViewer()
    {
        var model = ModelFile.Read("tri", Triangle("tri.bin"), name => name == "tri.bin" ? Buffer() : null);
        var m = model.Mesh;
        Assert.Equal(new Vector3(0, 0, -2), m.Vertices[0]);   // node translation baked in, z mirrored
        Assert.Equal(new Vector3(1, 0, -2), m.Vertices[1]);
        Assert.Equal(new Vector2(0, 1), m.TexCoords[0]);      // file v 0 (top) is engine v 1
        Assert.Equal(new Vector2(1, 1), m.TexCoords[1]);
        var tris = m.GetTriangles(0);
        var face = Vector3.Cross(m.Vertices[tris[1]] - m.Vertices[tris[0]], m.Vertices[tris[2]] - m.Vertices[tris[0]]);
        Assert.True(face.Z < 0, "the triangle faced +z in the file, so it must face -z (towards the mirrored viewer) here");
        var material = Assert.Single(m.Materials);
        Assert.Equal(0.5f, material.color.A, 3);
        Assert.Equal("glass", material.Name);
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
}
