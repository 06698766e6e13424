namespace Folio.Engine.Tests.Bundles;

using Folio.Engine.Components;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

/// <summary>A test component whose settings take every kind of value a bundle tree can hold.</summary>
public sealed class Surface : Component
{
    public float speed;
    public string label = "";
    public Texture? picture;
    public Mesh? model;
    public Material? material;
    public AudioClip? sound;
    public VideoClip? clip;
    public SceneObject? target;

    /// <summary>Logs "object:create", for checking that templates stay dormant.</summary>
    protected internal override void OnCreate() => Log.Info($"{Name}:create");

    public static ComponentRegistry Registry() => ComponentRegistry.CreateDefault().Register<Surface>();
}
