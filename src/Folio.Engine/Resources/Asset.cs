namespace Folio.Engine.Resources;

/// <summary>
/// Shared data that components point at (textures, meshes, materials, sounds, video clips, fonts).
/// Instantiation shares assets instead of copying them; they are made and freed by whoever loaded them
/// (a scene's asset source or a content bundle).
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>Finds the assets that scene and bundle files name.</summary>
public interface IAssetSource
{
    /// <summary>The asset named <paramref name="name"/> of type <paramref name="type"/> (or derived), or
    /// none.</summary>
    Asset? Find(Type type, string name);
}
