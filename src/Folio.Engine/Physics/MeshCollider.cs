namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Resources;
using Jitter2.Collision.Shapes;

/// <summary>
/// The triangles of a <see cref="Mesh"/> as a static surface (maze walls and floors, page models that
/// things roll on). A mesh collider never joins a physics body, having no volume to give it mass: it is
/// always a static surface of its own that follows its object's transform. Degenerate triangles are
/// skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The triangles, in the object's own coordinates; none takes the mesh of the object's mesh
    /// filter.</summary>
    public Mesh? mesh;

    internal override bool CanJoinBody => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var mesh = this.mesh ?? SceneObject.GetComponent<Rendering.MeshFilter>()?.sharedMesh
            ?? throw new InvalidOperationException("no mesh is set and its object has no mesh filter with a mesh");
        if (mesh.IsReleased) throw new InvalidOperationException("its mesh was released");
        var source = mesh.Vertices;
        var vertices = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++) vertices[i] = frame.PointInBody(source[i]);
        var indices = mesh.SubMeshes.SelectMany(s => s).ToArray();
        if (indices.Length == 0) throw new InvalidOperationException("its mesh has no triangles");
        if (indices.Length % 3 != 0)
            throw new InvalidOperationException($"its mesh has {indices.Length} triangle indices, not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new InvalidOperationException($"its mesh has a triangle index {i} beyond its {vertices.Length} " +
                    "vertices");
        var triangles = TriangleMesh.Create<Vector3>(vertices, indices, ignoreDegenerated: true);
        int before = into.Count;
        foreach (var shape in TriangleShape.CreateAllShapes(triangles)) into.Add(shape);
        if (into.Count == before) throw new InvalidOperationException("every triangle of its mesh is degenerate");
    }
}
