namespace Folio.Engine.Scenes;

using System.Numerics;
using System.Text.Json;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

/// <summary>
/// Reads the JSON scene-file format (also the object trees inside content bundles) into scene objects.
/// <code>
/// { "objects": [ {
///     "name": "Reco", "id": "reco", "tag": "Reco", "active": true,
///     "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///     "components": [ { "type": "RegisteredName", "enabled": true, "settings": { "speed": 2 } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Rotation is Euler degrees (z, then x, then y). Settings take numbers, text, flags, enum names, vectors
/// and colours as arrays ("#RRGGBBAA" for colours too), lists as arrays, plain data classes as objects,
/// <c>null</c> for none, and references as objects: <c>{"ref": "Path/To/Object"}</c> or <c>{"ref": "#id"}</c>
/// for an object, its transform or a component of the setting's type on it (<c>"component": "Name"</c> picks a
/// registered type), <c>{"asset": "name"}</c> for an asset. Event lists are arrays of
/// <c>{"target": {"ref": ...}, "operation": "Name", "argument": value}</c>. Paths start at a root of the same file.
/// Every fault is a <see cref="SceneFileException"/> naming the file, the object and the setting; nothing is
/// left in the world when reading fails.
/// </summary>
public sealed class SceneFileReader
{
    /// <summary>At most this many objects in one file; more is refused as a fault of the file.</summary>
    public const int MaxObjects = 100_000;
    /// <summary>At most this deep a tree of objects.</summary>
    public const int MaxDepth = 64;

    private readonly World _world;
    private readonly string _file;
    private readonly IAssetSource? _assets;
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
    private readonly List<Action> _fixups = new();
    private int _objectCount;

    private SceneFileReader(World world, string file, IAssetSource? assets)
    {
        _world = world;
        _file = file;
        _assets = assets;
    }

    /// <summary>Reads <paramref name="json"/> into dormant trees, one per root object of the file, with every
    /// reference resolved. The caller makes them live (<see cref="World.Awaken"/>) or keeps them as
    /// templates.</summary>
    internal static List<SceneObject> ReadDormant(World world, string json, string fileName, IAssetSource? assets)
    {
        using var doc = Parse(json, fileName);
        return ReadDormant(world, doc, fileName, assets);
    }

    private static List<SceneObject> ReadDormant(World world, JsonDocument doc, string fileName, IAssetSource? assets) =>
        new SceneFileReader(world, fileName, assets).ReadAll(reader => reader.Read(doc));

    private List<SceneObject> ReadAll(Action<SceneFileReader> read)
    {
        try
        {
            read(this);
            return _roots;
        }
        catch
        {
            foreach (var r in _roots) _world.Lifecycle.RemoveTree(r);
            throw;
        }
    }

    /// <summary>Reads the objects of a file and returns them as templates (never active, not among the
    /// roots).</summary>
    public static List<SceneObject> ReadTemplates(World world, string json, string fileName, IAssetSource? assets = null) =>
        ReadDormant(world, json, fileName, assets);

    /// <summary>One object tree parsed ahead (on any thread), given as its object entry, read as a template;
    /// the JSON stays the caller's.</summary>
    internal static SceneObject ReadTemplate(World world, JsonElement tree, string fileName, IAssetSource? assets) =>
        new SceneFileReader(world, fileName, assets).ReadAll(reader => reader.ReadRoots([tree])).Single();

    /// <summary>A scene file's JSON parsed; <see cref="SceneFileException"/> naming the file when it is not
    /// valid JSON. Thread: any.</summary>
    internal static JsonDocument Parse(string json, string fileName)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(fileName, null, null, $"not valid JSON: {e.Message}");
        }
    }

    /// <summary>Reads a file's objects into the live scene at the root; their creation calls run once all are
    /// wired.</summary>
    public static List<SceneObject> ReadIntoScene(World world, string json, string fileName,
        IAssetSource? assets = null)
    {
        var roots = ReadDormant(world, json, fileName, assets);
        foreach (var r in roots) world.Awaken(r);
        return roots;
    }

    private void Read(JsonDocument doc)
    {
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("objects", out var objects)
            || objects.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(_file, null, null, "expected an object with an \"objects\" array");
        ReadRoots(objects.EnumerateArray());
    }

    private void ReadRoots(IEnumerable<JsonElement> objects)
    {
        foreach (var o in objects)
            _roots.Add(ReadObject(o, null, "", 0));
        foreach (var fix in _fixups) fix();
        foreach (var root in _roots) NotifyLoaded(root);
    }

    private static void NotifyLoaded(SceneObject obj)
    {
        foreach (var c in obj.ComponentList)
            if (c is ISettingsLoaded loaded) loaded.OnSettingsLoaded();
        foreach (var child in obj.Transform.ChildList) NotifyLoaded(child.SceneObject);
    }

    private SceneObject ReadObject(JsonElement e, SceneObject? parent, string parentPath, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(_file, parentPath.Length == 0 ? null : parentPath, null,
                "an object entry must be a JSON object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (name.Length == 0) throw new SceneFileException(_file, path.Length == 0 ? "(unnamed)" : path, "name",
            "every object needs a name");
        if (depth > MaxDepth) throw new SceneFileException(_file, path, null, $"objects nest deeper than {MaxDepth}");
        if (++_objectCount > MaxObjects)
            throw new SceneFileException(_file, path, null, $"more than {MaxObjects} objects");

        var obj = parent is null ? _world.CreateTemplate(name) : _world.CreateObject(name, parent);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "id":
                    var id = p.Value.GetString() ?? "";
                    if (!_ids.TryAdd(id, obj))
                        throw new SceneFileException(_file, path, "id", $"id '{id}' is used twice");
                    break;
                case "tag": obj.Tag = ExpectString(p.Value, path, "tag"); break;
                case "active": obj.SetActiveFlagOnly(ExpectBool(p.Value, path, "active")); break;
                case "position": obj.Transform.LocalPosition = (Vector3)Convert(p.Value, typeof(Vector3), path, "position")!; break;
                case "rotation": obj.Transform.LocalEulerAngles = (Vector3)Convert(p.Value, typeof(Vector3), path, "rotation")!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)Convert(p.Value, typeof(Vector3), path, "scale")!; break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw new SceneFileException(_file, path, "components", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) ReadComponent(c, obj, path);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw new SceneFileException(_file, path, "children", "expected an array");
                    foreach (var child in p.Value.EnumerateArray()) ReadObject(child, obj, path, depth + 1);
                    break;
                default: throw new SceneFileException(_file, path, p.Name, "unknown object field");
            }
        }
        return obj;
    }

    private void ReadComponent(JsonElement e, SceneObject obj, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName)
            || typeName.ValueKind != JsonValueKind.String)
            throw new SceneFileException(_file, path, null, "a component entry needs a \"type\"");
        var name = typeName.GetString()!;
        var type = _world.Registry.Find(name)
            ?? throw new SceneFileException(_file, path, null, $"unknown component type '{name}'");
        var component = type.Create();
        component.Attach(obj);
        var settings = type.SettingsByName;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled": component.SetEnabledFlagOnly(ExpectBool(p.Value, path, $"{name}.enabled")); break;
                case "settings":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                        throw new SceneFileException(_file, path, $"{name}.settings", "expected an object");
                    foreach (var s in p.Value.EnumerateObject())
                    {
                        var where = $"{name}.{s.Name}";
                        if (!settings.TryGetValue(s.Name, out var info))
                            throw new SceneFileException(_file, path, where, $"{name} has no setting '{s.Name}'");
                        var value = Convert(s.Value, info.Type, path, where, v => info.Set(component, v));
                        if (value is not Pending) info.Set(component, value);
                    }
                    break;
                default: throw new SceneFileException(_file, path, $"{name}.{p.Name}", "unknown component field");
            }
        }
        _world.Lifecycle.Attach(obj, component);
    }

    /// <summary>Stands for a reference that is set once every object of the file exists.</summary>
    private sealed class Pending
    {
        public static readonly Pending Instance = new();
    }

    private object? Convert(JsonElement v, Type type, string path, string setting, Action<object?>? assignLater = null)
    {
        try
        {
            var context = new SettingValues.Context(
                Error: problem => new SceneFileException(_file, path, setting, problem),
                Reference: (refElement, targetType, assign) => Defer(refElement, targetType, path, setting, assign),
                Asset: (assetType, assetName) => FindAsset(assetType, assetName, path, setting),
                Registry: _world.Registry);
            var value = SettingValues.Convert(v, type, context, assignLater ?? (_ => { }), out var pending);
            return pending ? Pending.Instance : value;
        }
        catch (SceneFileException) { throw; }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            throw new SceneFileException(_file, path, setting, e.Message);
        }
    }

    private void Defer(JsonElement refElement, Type targetType, string path, string setting, Action<object?> assign)
    {
        var target = refElement.TryGetProperty("ref", out var r)
            && r.ValueKind == JsonValueKind.String ? r.GetString()! : throw new SceneFileException(_file, path, setting,
                "a reference needs \"ref\"");
        string? componentName = refElement.TryGetProperty("component", out var cn) ? cn.GetString() : null;
        _fixups.Add(() => assign(Resolve(target, componentName, targetType, path, setting)));
    }

    private object Resolve(string target, string? componentName, Type targetType, string path, string setting)
    {
        SceneObject? obj;
        if (target.StartsWith('#')) _ids.TryGetValue(target[1..], out obj);
        else
        {
            var parts = target.Split('/', 2);
            obj = null;
            foreach (var root in _roots)
                if (root.Name == parts[0]) { obj = parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject; if (obj is not null) break; }
        }
        if (obj is null) throw new SceneFileException(_file, path, setting,
            $"reference to a missing object '{target}'");
        if (targetType == typeof(SceneObject) || targetType == typeof(object)) return obj;
        if (targetType == typeof(Transform)) return obj.Transform;
        var wanted = targetType;
        if (componentName is not null)
        {
            var t = _world.Registry.Find(componentName)
                ?? throw new SceneFileException(_file, path, setting, $"unknown component type '{componentName}'");
            if (!targetType.IsAssignableFrom(t.Type))
                throw new SceneFileException(_file, path, setting, $"{componentName} is not a {targetType.Name}");
            wanted = t.Type;
        }
        foreach (var c in obj.ComponentList)
            if (wanted.IsInstanceOfType(c)) return c;
        throw new SceneFileException(_file, path, setting, $"object '{target}' has no {wanted.Name}");
    }

    private Asset FindAsset(Type type, string name, string path, string setting)
    {
        if (_assets is null) throw new SceneFileException(_file, path, setting,
            $"asset '{name}' cannot be found: this file has no assets");
        return _assets.Find(type, name)
            ?? throw new SceneFileException(_file, path, setting, $"missing {type.Name} asset '{name}'");
    }

    private string ExpectString(JsonElement v, string path, string setting) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SceneFileException(_file, path, setting,
            "expected text");

    private bool ExpectBool(JsonElement v, string path, string setting) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new SceneFileException(_file,
            path, setting, "expected true or false");
}

/// <summary>Implemented by components and plain data classes that finish their setup from their settings
/// once a file's settings are all read (before any creation call).</summary>
public interface ISettingsLoaded
{
    void OnSettingsLoaded();
}
