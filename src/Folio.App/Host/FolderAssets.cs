namespace Folio.App.Host;

using System.Text.Json;
using Folio.Engine.Geometry;
using Folio.Engine.Resources;

/// <summary>
/// The assets that scene files name, read from one folder on first use and kept: textures (NAME.png or
/// NAME.jpg), sprites (a whole texture of that name), materials (NAME.material.json:
/// <c>{"color": "#RRGGBBAA", "mainTexture": "picture", "unlit": false}</c>), meshes (NAME.glb or NAME.gltf),
/// sounds (NAME.wav or NAME.ogg). A name is a plain file name: anything with a folder part is refused.
/// Names the folder does not have are asked of <paramref name="fallback"/> (the world's built-in meshes).
/// </summary>
internal sealed class FolderAssets(string folder, IAssetSource? fallback = null) : IAssetSource
{
    private readonly Dictionary<(Type, string), Asset?> _cache = new();

    public Asset? Find(Type type, string name)
    {
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..") return null;
        if (_cache.TryGetValue((type, name), out var found)) return found;
        Asset? asset = null;
        if (type == typeof(Texture)) asset = LoadTexture(name);
        else if (type == typeof(Sprite)) asset = LoadTexture(name) is { } t ? new Sprite(t) { Name = name } : null;
        else if (type == typeof(Material)) asset = LoadMaterial(name);
        else if (type == typeof(Mesh)) asset = LoadMesh(name);
        else if (type == typeof(AudioClip)) asset = LoadSound(name);
        else if (type == typeof(Asset)) asset = LoadTexture(name) ?? LoadMaterial(name) ?? LoadMesh(name) ?? (Asset?)LoadSound(name);
        asset ??= fallback?.Find(type, name);
        _cache[(type, name)] = asset;
        return asset;
    }

    private string? FileOf(string name, params string[] extensions) =>
        extensions.Select(e => Path.Combine(folder, name + e)).FirstOrDefault(File.Exists);

    private Texture? LoadTexture(string name)
    {
        if (_cache.TryGetValue((typeof(Texture), name), out var t)) return (Texture?)t;
        var file = FileOf(name, ".png", ".jpg", ".jpeg");
        var texture = file is null ? null : PictureDecoder.Decode(name, File.ReadAllBytes(file));
        _cache[(typeof(Texture), name)] = texture;
        return texture;
    }

    private Material? LoadMaterial(string name)
    {
        var file = FileOf(name, ".material.json");
        if (file is null) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var m = new Material { Name = name };
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "color":
                    if (!Color.TryParseHex(p.Value.GetString() ?? "", out m.color)) throw new InvalidDataException($"{file}: \"color\" must be \"#RRGGBB\" or \"#RRGGBBAA\"");
                    break;
                case "mainTexture":
                    m.mainTexture = LoadTexture(p.Value.GetString() ?? "") ?? throw new InvalidDataException($"{file}: there is no picture '{p.Value.GetString()}'");
                    break;
                case "unlit": m.unlit = p.Value.GetBoolean(); break;
                default: throw new InvalidDataException($"{file}: unknown material field '{p.Name}'");
            }
        }
        return m;
    }

    private Mesh? LoadMesh(string name)
    {
        var file = FileOf(name, ".glb", ".gltf");
        if (file is null) return null;
        var dir = Path.GetDirectoryName(file)!;
        return ModelFile.Read(name, File.ReadAllBytes(file), other =>
        {
            var path = Path.Combine(dir, Path.GetFileName(other)); // satellites sit beside the model, nowhere else
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }).Mesh;
    }

    private AudioClip? LoadSound(string name)
    {
        var file = FileOf(name, ".wav", ".ogg");
        return file is null ? null : new AudioClip(File.ReadAllBytes(file), Path.GetExtension(file)) { Name = name };
    }
}
