namespace Folio.Components.Panorama;

using Folio.Engine.Components;
using Folio.Engine.Rendering;

/// <summary>
/// Turns the mesh of its object's mesh filter inside out before the first frame, so that a sphere can be
/// seen from within: every normal is negated and the first two indices of every triangle of every sub-mesh
/// are swapped. The shared mesh is changed in place, for every object that shows it; a second
/// <see cref="ReverseNormalsZOLT"/> on an object with the same mesh turns it back. Without a mesh filter (or
/// a mesh) it does nothing.
/// </summary>
public sealed class ReverseNormalsZOLT : Component
{
    protected override void OnStart()
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null) return;
        var normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        mesh.Normals = normals;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = (int[])mesh.GetTriangles(s).Clone();
            for (int k = 0; k + 2 < triangles.Length; k += 3)
                (triangles[k], triangles[k + 1]) = (triangles[k + 1], triangles[k]);
            mesh.SetTriangles(triangles, s);
        }
    }
}
