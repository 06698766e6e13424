namespace Folio.Engine.Tests.Physics;

using System.Numerics;
using Folio.Engine.Physics;
using Folio.Engine.Scene;
using Folio.Engine.Tests.Core;

/// <summary>A headless world stepped one physics step per frame, with helpers that build bodies and colliders.</summary>
public sealed class PhysicsScene
{
    public const float Step = 0.02f;

    public World World { get; } = WorldFactory.Create();

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) World.Frame(Step);
    }

    public PhysicsBody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1f, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().radius = radius;
        var body = obj.AddComponent<PhysicsBody>();
        body.mass = mass;
        return body;
    }

    /// <summary>A body with no collider, so nothing but forces and gravity acts on it.</summary>
    public PhysicsBody Free(string name, float mass = 1f, bool gravity = false)
    {
        var body = World.CreateObject(name).AddComponent<PhysicsBody>();
        body.mass = mass;
        body.useGravity = gravity;
        return body;
    }

    public BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var obj = World.CreateObject(name, parent);
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public PlaneCollider Floor(string name = "Floor") => World.CreateObject(name).AddComponent<PlaneCollider>();
}

/// <summary>Writes down the trigger-entered and contact-persists calls its object receives, with the
/// physics step they came in.</summary>
public sealed class TouchLog : Folio.Engine.Components.Component
{
    public readonly List<string> Entries = new();
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> Entered = new();

    protected internal override void OnTriggerEntered(Collider other)
    {
        Entered.Add(other);
        Entries.Add($"trigger:{other.Name}@{World.Time.FrameCount}");
    }

    protected internal override void OnContactPersists(Contact contact)
    {
        Contacts.Add(contact);
        Entries.Add($"contact:{contact.Other.Name}@{World.Time.FrameCount}");
    }
}
