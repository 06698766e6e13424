/*
 * Reads scenes written as JSON into a world and checks both the objects that result and the
 * messages for faulty text. Settings has fields of many kinds, and the Good text fills them with
 * numbers, lists, references, an asset and event calls. Each Faults text breaks one thing and is
 * paired with the message it must give. ReadIntoScene needs the component types registered in the
 * world first, and an asset source when the text names assets. A failed read must leave no objects
 * in the world.
 */
namespace Folio.Engine.Tests.Scenes;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Events;
using Folio.Engine.Geometry;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.Scenes;
using Folio.Engine.Tests.Core;

public enum Mode { Slow, Fast }

/// <summary>
/// Element type of Settings.entries: the keys of each JSON object in that list fill the public
/// fields of the same name.
/// </summary>
public sealed class Entry { public string title = ""; public float seconds; }

/// <summary>
/// The field names are the keys used under "settings" in the JSON, and they appear in the expected
/// messages, so renaming one breaks both.
/// </summary>
public sealed class Settings : Component
{
    public int count;
    public float speed;
    public string text = "";
    public bool flag;
    public Mode mode;
    public Vector3 offset;
    public Color tint = Color.White;
    public List<int> numbers = new();
    public List<Entry> entries = new();
    public SceneObject? target;
    public Settings? other;
    public Transform? pivot;
    public Texture? picture;
    public EventList onTap = new();
    /// <summary>
    /// Set only by Receive and by no scene text here, so a changed value proves that an event call
    /// arrived.
    /// </summary>
    public float received;

    /// <summary>
    /// Reached by its name from the "onTap" entries, so the name is part of the JSON texts even
    /// though no code here calls it directly.
    /// </summary>
    public void Receive(float value) => received = value;
    public void Hello() => text = "hello";
}

/// <summary>
/// Offers the same operation as Settings but is left out of the registry, so an event call to it
/// can fail only over its type and not over a missing method.
/// </summary>
public sealed class Unregistered : Component
{
    public void Receive(float value) { _ = value; }
}

public sealed class SceneFileTests : IDisposable
{
    private readonly World _world;
    /// <summary>
    /// The only asset on offer is a texture named "pic"; the name must match the one in the Good
    /// text.
    /// </summary>
    private readonly SingleAsset _assets = new(new Texture(2, 2) { Name = "pic" });

    public SceneFileTests()
    {
        _world = WorldFactory.Create();
        // The reader finds components by registered name, so without this step "Settings" would be
        // reported as an unknown type.
        _world.Registry.Register<Settings>();
    }

    public void Dispose() => _world.Dispose();

    private sealed class SingleAsset(Asset asset) : IAssetSource
    {
        /// <summary>
        /// Both type and name must fit; null for anything else is what leads to the missing-asset
        /// message in Faults.
        /// </summary>
        public Asset? Find(Type type, string name) => type.IsInstanceOfType(asset) && asset.Name == name ? asset : null;
    }

    /// <summary>
    /// Root's settings refer to its child, which comes later in the text, so references can be
    /// resolved only once the objects exist. A reference is either a path of names such as
    /// Root/Child or an id after a hash sign, as in #kid.
    /// </summary>
    private const string Good = """
        { "objects": [
          { "name": "Root", "tag": "Reco", "position": [1, 2, 3], "rotation": [0, 90, 0],
            "components": [ { "type": "Settings", "settings": {
                "count": 3, "speed": 1.5, "text": "hi", "flag": true, "mode": "Fast",
                "offset": [0, 0.5, 0], "tint": "#FF000080", "numbers": [1, 2],
                "entries": [ { "title": "a", "seconds": 2 } ],
                "target": { "ref": "Root/Child" }, "other": { "ref": "#kid" }, "pivot": { "ref": "Root" },
                "picture": { "asset": "pic" },
                "onTap": [ { "target": { "ref": "#kid", "component": "Settings" }, "operation": "Receive", "argument": 4 },
                           { "target": { "ref": "Root/Child" }, "operation": "SetActive", "argument": false } ] } } ],
            "children": [ { "name": "Child", "id": "kid", "active": true,
                            "components": [ { "type": "Settings", "enabled": false } ] } ] }
        ] }
        """;

    [Fact]
    public void Read_EveryKindOfSetting_ArrivesWithItsValue()
    {
        var root = SceneFileReader.ReadIntoScene(_world, Good, "good.json", _assets).Single();
        var s = root.GetComponent<Settings>()!;
        var child = root.Transform.Child(0).SceneObject;
        var childSettings = child.GetComponent<Settings>()!;

        Assert.Equal("Reco", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        Assert.Equal((3, 1.5f, "hi", true, Mode.Fast), (s.count, s.speed, s.text, s.flag, s.mode));
        Assert.Equal(new Vector3(0, 0.5f, 0), s.offset);
        // The hex digits are red, green, blue and alpha; the last pair, 80, is 128 in decimal,
        // hence 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.tint);
        Assert.Equal([1, 2], s.numbers);
        Assert.Equal(("a", 2f), (s.entries[0].title, s.entries[0].seconds));
        // The type of the field decides what a reference becomes: the object itself here, its
        // Settings component for "other" and its Transform for "pivot".
        Assert.Same(child, s.target);
        Assert.Same(childSettings, s.other);
        Assert.Same(root.Transform, s.pivot);
        Assert.Equal("pic", s.picture!.Name);
        Assert.False(childSettings.Enabled);

        // Reading only stores the event calls; they run now, in the order listed. The child's
        // Settings is disabled, yet it still receives the 4 before the second call switches the
        // child off.
        s.onTap.Invoke(_world.Log);
        Assert.Equal(4f, childSettings.received);
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// Pairs a faulty text with the start of its message, built from the file name, the path of the
    /// object and the setting. The path includes parents, as in A/B. The last text fails to parse
    /// at all, so its message can name no object.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "bad.json: object 'A': unknown component type 'Nope'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "sped": 1 } } ] } ] }""", "bad.json: object 'A': setting 'Settings.sped': Settings has no setting 'sped'" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Settings", "settings": { "target": { "ref": "A/Gone" } } } ] } ] } ] }""", "bad.json: object 'A/B': setting 'Settings.target': reference to a missing object 'A/Gone'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "speed": "fast" } } ] } ] }""", "bad.json: object 'A': setting 'Settings.speed': expected a number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "mode": "Warp" } } ] } ] }""", "bad.json: object 'A': setting 'Settings.mode': expected one of Slow, Fast" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "picture": { "asset": "none" } } } ] } ] }""", "bad.json: object 'A': setting 'Settings.picture': missing Texture asset 'none'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "onTap": [ { "target": { "ref": "A" }, "operation": "Delete" } ] } } ] } ] }""", "bad.json: object 'A': setting 'Settings.onTap': event call 'Delete': a scene object accepts only SetActive with true or false" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "onTap": [ { "target": { "ref": "A", "component": "Settings" }, "operation": "GetType" } ] } } ] } ] }""", "bad.json: object 'A': setting 'Settings.onTap': Settings has no public operation 'GetType'" },
        { """{ "objects": [ { "name": "A", "wings": 2 } ] }""", "bad.json: object 'A': setting 'wings': unknown object field" },
        { """{ "objects": [ { "name": "A" ] }""", "bad.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Read_FaultyFile_NamesFileObjectAndSetting_AndLeavesNothingBehind(string json, string expected)
    {
        var e = Assert.Throws<SceneFileException>(() => SceneFileReader.ReadIntoScene(_world, json, "bad.json", _assets));
        // Only the start is compared, so a message may carry further detail after it.
        Assert.StartsWith(expected, e.Message);
        // In several rows object A is well formed up to a bad component or setting, so this shows
        // that a read which fails part way leaves nothing of it standing.
        Assert.Empty(_world.Roots);
    }

    [Fact]
    public void EventCall_ToUnregisteredType_IsRefused()
    {
        var obj = _world.CreateObject("U");
        obj.AddComponent<Unregistered>();
        var json = """{ "objects": [ { "name": "A", "components": [ { "type": "Settings", "settings": { "onTap": [ { "target": { "ref": "A", "component": "Unregistered" }, "operation": "Receive", "argument": 1 } ] } } ] } ] }""";
        // No asset source is passed, which is allowed for a text that names no assets. The refusal
        // concerns the type name, although a live Unregistered component exists in the world.
        var e = Assert.Throws<SceneFileException>(() => SceneFileReader.ReadIntoScene(_world, json, "bad.json"));
        Assert.Contains("unknown component type 'Unregistered'", e.Message);
    }
}
