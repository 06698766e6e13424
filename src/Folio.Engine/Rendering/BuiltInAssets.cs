namespace Folio.Engine.Rendering;

using Folio.Engine.Resources;
using Folio.Engine.Scene;

/// <summary>
/// The meshes and the default material every world has. They belong to the world: nothing releases them,
/// and a filter that wants to change a built-in mesh changes its own copy (<see cref="MeshFilter.mesh"/>).
/// As an asset source it answers the shape names ("Plane", "Cube", "Sphere", "Quad") for meshes and
/// "Default" for the material, so that scene and bundle files can name them.
/// </summary>
public sealed class BuiltInAssets : IAssetSource
{
    private readonly World _world;
    private readonly Dictionary<PrimitiveShape, Mesh> _meshes = new();

    internal BuiltInAssets(World world) => _world = world;

    /// <summary>Light grey and lit: what a renderer without a material draws with.</summary>
    public Material DefaultMaterial { get; } = new() { Name = "Default", color = new Geometry.Color(0.8f, 0.8f, 0.8f) };

    public Asset? Find(Type type, string name)
    {
        if (type.IsAssignableFrom(typeof(Mesh)) && Enum.TryParse<PrimitiveShape>(name, ignoreCase: false, out var shape) && Enum.IsDefined(shape))
            return Mesh(shape);
        if (type.IsAssignableFrom(typeof(Material)) && name == DefaultMaterial.Name) return DefaultMaterial;
        return null;
    }

    public Mesh Mesh(PrimitiveShape shape)
    {
        if (!_meshes.TryGetValue(shape, out var mesh)) _meshes[shape] = mesh = MeshShapes.Build(shape);
        return mesh;
    }

    /// <summary>Makes a scene object named after the shape, with a mesh filter holding the built-in mesh and a
    /// mesh renderer with the default material, at the root or under <paramref name="parent"/>. A cube gets a
    /// box collider and a sphere a sphere collider of its size; a plane and a quad get none, since they are
    /// laid over other things (a curtain over a video) whose taps they must not take.</summary>
    public SceneObject CreatePrimitive(PrimitiveShape shape, SceneObject? parent = null)
    {
        var obj = _world.CreateObject(shape.ToString(), parent);
        obj.AddComponent<MeshFilter>().sharedMesh = Mesh(shape);
        obj.AddComponent<MeshRenderer>();
        if (shape == PrimitiveShape.Cube) obj.AddComponent<Physics.BoxCollider>();
        else if (shape == PrimitiveShape.Sphere) obj.AddComponent<Physics.SphereCollider>();
        return obj;
    }
}
