namespace Folio.Engine.Registry;

using Folio.Engine.Components;
using Folio.Engine.Physics;
using Folio.Engine.Rendering;

/// <summary>
/// The component types that scene and bundle files may name, each under one name (its class name unless
/// registered otherwise). Files reach types only through here, never by loading a .NET type named in
/// data; event lists in files may call only public operations of the types registered here.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _names = new();

    /// <summary>A registry holding the engine's own component types.</summary>
    public static ComponentRegistry CreateDefault()
    {
        var registry = new ComponentRegistry();
        EngineComponentTypes.RegisterAll(registry);
        return registry;
    }

    public ComponentRegistry Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public ComponentRegistry Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        name ??= type.Name;
        if (_byName.TryGetValue(name, out var existing) && existing.Type != type)
            throw new InvalidOperationException($"component name '{name}' is already registered for " +
                $"{existing.Type.FullName}");
        var info = ComponentType.Of(type);
        info.Create(); // fails now, not when a file names it, if the type cannot be made
        _byName[name] = info;
        _names[type] = name;
        return this;
    }

    public bool IsRegistered(Type type) => _names.ContainsKey(type);

    public ComponentType? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public string? NameOf(Type type) => _names.TryGetValue(type, out var n) ? n : null;

    public IEnumerable<string> Names => _byName.Keys;

    public Component Create(Type type) =>
        IsRegistered(type) ? ComponentType.Of(type).Create() : throw new InvalidOperationException("component type " +
            $"{type.Name} is not registered");
}

/// <summary>The engine's own component types, registered in every default registry.</summary>
public static class EngineComponentTypes
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        registry.Register<Camera>();
        registry.Register<PhysicsBody>();
        registry.Register<BoxCollider>();
        registry.Register<SphereCollider>();
        registry.Register<PlaneCollider>();
        registry.Register<MeshCollider>();
        registry.Register<MeshFilter>();
        registry.Register<MeshRenderer>();
        registry.Register<SpriteRenderer>();
        registry.Register<Effects.TextMesh>();
        registry.Register<Effects.ParticleEmitter>();
        registry.Register<Audio.AudioSource>();
        registry.Register<Animation.AnimationController>();
        registry.Register<UI.UiCanvas>();
        registry.Register<UI.UiRect>();
        registry.Register<UI.UiImage>();
        registry.Register<UI.UiRawImage>();
        registry.Register<UI.UiTextLabel>();
        registry.Register<UI.UiSlider>();
        registry.Register<UI.UiButton>();
    }
}
