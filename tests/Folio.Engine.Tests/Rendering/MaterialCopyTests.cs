/*
 * Checks copy-on-access for materials and meshes: reading material or mesh gives the component its
 * own copy, while sharedMaterial and sharedMesh show what is in use without making one. Without
 * this, changing one object would alter every other that uses the same resource.
 */
namespace Folio.Engine.Tests.Rendering;

using Folio.Engine.Geometry;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;

public class MaterialCopyTests
{
    [Fact]
    public void Material_ChangedOnOneRenderer_LeavesTheSharedMaterialAndOtherRenderersAlone()
    {
        using var world = new World();
        var shared = new Material { Name = "curtain", color = new Color(0, 0, 0, 1) };
        var a = world.BuiltIn.CreatePrimitive(PrimitiveShape.Plane).GetComponent<MeshRenderer>()!;
        var b = world.BuiltIn.CreatePrimitive(PrimitiveShape.Plane).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // This first read makes the copy and puts it in place on renderer a alone. Later reads
        // must return the same object, or changes made through it would be lost.
        var own = a.material;
        own.color = own.color.WithAlpha(0.25f);

        Assert.Same(own, a.material);          // one copy, made once
        Assert.Same(own, a.sharedMaterial);    // and it is what the renderer draws with
        Assert.Equal(1f, shared.color.A);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Material_OfAnInstantiatedRenderer_IsACopyOfItsOwn()
    {
        using var world = new World();
        var template = world.BuiltIn.CreatePrimitive(PrimitiveShape.Cube);
        var original = template.GetComponent<MeshRenderer>()!;
        // Read before cloning, so the renderer being cloned already holds its own copy. The clone
        // must make another one instead of taking that over.
        var first = original.material;
        var clone = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.NotSame(first, clone.material);
        Assert.Same(first, original.material);
    }

    [Fact]
    public void Mesh_ChangedThroughItsFilter_LeavesTheBuiltInMeshAlone()
    {
        using var world = new World();
        var filter = world.BuiltIn.CreatePrimitive(PrimitiveShape.Sphere).GetComponent<MeshFilter>()!;
        var own = filter.mesh!;
        // Reversing the whole index list changes both triangle order and winding, so the copy's
        // contents surely differ from the built-in mesh, which must keep its old indices.
        own.SetTriangles(own.GetTriangles(0).Reverse().ToArray(), 0);
        Assert.NotSame(world.BuiltIn.Mesh(PrimitiveShape.Sphere), own);
        Assert.NotEqual(own.GetTriangles(0), world.BuiltIn.Mesh(PrimitiveShape.Sphere).GetTriangles(0));
        Assert.Same(own, filter.mesh);
    }
}
