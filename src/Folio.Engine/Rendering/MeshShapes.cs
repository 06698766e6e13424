namespace Folio.Engine.Rendering;

using Folio.Engine.Geometry;
using System.Numerics;
using Folio.Engine.Resources;

/// <summary>
/// Builds the built-in meshes. Front faces wind clockwise seen from outside, in the engine's left-handed
/// frame, so that (b - a) x (c - a) points out of the surface; texture coordinates have (0, 0) at the
/// bottom left of the picture.
/// </summary>
public static class MeshShapes
{
    public static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Plane => Plane(10, 10),
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(24, 48),
        PrimitiveShape.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in shape"),
    };

    /// <summary>A grid in the x-z plane facing +y, <paramref name="size"/> units wide, with
    /// <paramref name="cells"/> quads along each side; u follows +x and v follows +z.</summary>
    public static Mesh Plane(float size, int cells)
    {
        var vs = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float u = (float)i / cells, v = (float)j / cells;
                vs.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size));
                uvs.Add(new Vector2(u, v));
            }
        var tris = new List<int>();
        int row = cells + 1;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                // seen from +y with +z up the screen and +x to the right: a bottom left, d top right
                tris.AddRange([a, c, d, a, d, b]);
            }
        return Make("Plane", vs, Enumerable.Repeat(Axes.Up, vs.Count), uvs, tris);
    }

    public static Mesh Quad()
    {
        Vector3[] vs = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        // seen from -z (in front of it), +x to the right and +y up
        return Make("Quad", vs, Enumerable.Repeat(-Vector3.UnitZ, 4), uvs, [0, 2, 3, 0, 3, 1]);
    }

    public static Mesh Cube()
    {
        var vs = new List<Vector3>();
        var ns = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            int b = vs.Count;
            var centre = normal * 0.5f;
            vs.AddRange([centre - right * 0.5f - up * 0.5f, centre + right * 0.5f - up * 0.5f, centre - right * 0.5f + up * 0.5f, centre + right * 0.5f + up * 0.5f]);
            ns.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new(0, 0), new(1, 0), new(0, 1), new(1, 1)]);
            tris.AddRange([b, b + 2, b + 3, b, b + 3, b + 1]);
        }
        // each face: right and up as seen from outside, so (right, up, normal) is left-handed
        Face(-Vector3.UnitZ, Vector3.UnitX, Axes.Up);
        Face(Vector3.UnitZ, -Vector3.UnitX, Axes.Up);
        Face(Vector3.UnitX, Vector3.UnitZ, Axes.Up);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Axes.Up);
        Face(Axes.Up, Vector3.UnitX, Vector3.UnitZ);
        Face(-Axes.Up, Vector3.UnitX, -Vector3.UnitZ);
        return Make("Cube", vs, ns, uvs, tris);
    }

    /// <summary>A UV sphere of diameter 1: u runs once around y, v from the bottom pole (0) to the top (1).</summary>
    public static Mesh Sphere(int bands, int segments)
    {
        var vs = new List<Vector3>();
        var ns = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int j = 0; j <= bands; j++)
        {
            float v = (float)j / bands;
            float theta = MathF.PI * (v - 0.5f); // -90° at the bottom
            for (int i = 0; i <= segments; i++)
            {
                float u = (float)i / segments;
                float phi = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Cos(theta) * MathF.Sin(phi), MathF.Sin(theta), MathF.Cos(theta) * -MathF.Cos(phi));
                vs.Add(n * 0.5f);
                ns.Add(n);
                uvs.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int j = 0; j < bands; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange([a, c, d, a, d, b]);
            }
        return Make("Sphere", vs, ns, uvs, tris);
    }

    private static Mesh Make(string name, IEnumerable<Vector3> vs, IEnumerable<Vector3> ns, IEnumerable<Vector2> uvs, List<int> tris)
    {
        var m = new Mesh { Name = name, Vertices = vs.ToArray(), Normals = ns.ToArray(), TexCoords = uvs.ToArray() };
        m.SubMeshes.Add(tris.ToArray());
        return m;
    }
}
