/*
 * Checks the geometry of the built-in shapes and the objects made from them. The winding test
 * compares each triangle's face direction with its stored normals, so it relies on those normals
 * pointing outwards.
 */
namespace Folio.Engine.Tests.Rendering;

using Folio.Engine.Geometry;
using System.Numerics;
using Folio.Engine.Rendering;

public class MeshShapesTests
{
    // Drawing culls by winding: a triangle wound the wrong way vanishes from the screen.
    [Theory]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Quad)]
    public void BuiltInMesh_EveryTriangle_WindsClockwiseSeenFromOutside(PrimitiveShape shape)
    {
        var mesh = MeshShapes.Build(shape);
        // Normals and texture coordinates are looked up by the vertex's index, so the three arrays
        // must be equally long.
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.TexCoords.Length);
        var tris = mesh.SubMeshes.Single();
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[tris[i]], b = mesh.Vertices[tris[i + 1]], c = mesh.Vertices[tris[i + 2]];
            // In left-handed space this product points at a viewer who sees a, b, c clockwise. For
            // example (0,0,0), (0,0,1), (1,0,0) gives (0,1,0), which is up.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the sphere's poles have zero-area triangles
            // The sum is not normalised, because only the sign of the dot product matters.
            var normal = mesh.Normals[tris[i]] + mesh.Normals[tris[i + 1]] + mesh.Normals[tris[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape} triangle {i / 3} is wound against its normal");
        }
    }

    [Fact]
    public void Plane_IsTenUnitsWideAndFacesUp()
    {
        var mesh = MeshShapes.Build(PrimitiveShape.Plane);
        Assert.Equal(-5, mesh.Vertices.Min(v => v.X), 4);
        Assert.Equal(5, mesh.Vertices.Max(v => v.Z), 4);
        Assert.All(mesh.Vertices, v => Assert.Equal(0, v.Y));
        Assert.All(mesh.Normals, n => Assert.Equal(Axes.Up, n));
    }

    [Fact]
    public void CreatePrimitive_GivesAFilterWithTheSharedMeshAndARenderer()
    {
        using var world = new World();
        var obj = world.BuiltIn.CreatePrimitive(PrimitiveShape.Cube);
        // sharedMesh is read here because mesh would hand out a copy and the comparison would
        // fail.
        Assert.Same(world.BuiltIn.Mesh(PrimitiveShape.Cube), obj.GetComponent<MeshFilter>()!.sharedMesh);
        // No material was assigned, so sub-mesh 0 must resolve to the default one.
        Assert.Same(world.BuiltIn.DefaultMaterial, obj.GetComponent<MeshRenderer>()!.MaterialFor(obj.GetComponent<MeshFilter>()!.sharedMesh!, 0));
    }
}
