namespace Folio.Engine.Scene;

using Folio.Engine.Components;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, a transform and components.
/// Scene objects are made only by their <see cref="World"/> (<see cref="World.CreateObject"/>,
/// <see cref="World.Instantiate"/>, scene and bundle loading) and removed only by
/// <see cref="World.Destroy(SceneObject)"/>, which takes effect at the end of the frame.
/// </summary>
/// <remarks>
/// Lifecycle: <c>Alive → Destroying</c> (marked, still usable until the frame ends) <c>→ Gone</c>.
/// Ask <see cref="GoneExtensions.IsGone(SceneObject?)"/>: it is the one way to know, and treats a null
/// reference as gone too. Using a gone object's component operations throws with the object's name.
/// </remarks>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    internal bool CreatedOnce;          // creation calls have run for the components present at first activation
    internal bool DestroyMarked;        // destruction asked for; happens at the end of the frame
    internal bool IsGoneFlag;           // removed from the world
    internal bool KeptAcrossLoads;      // survives scene loads (roots only)
    internal bool Dormant;              // never active: a template, or a tree still being built
    private bool _activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Id = world.NextObjectId();
    }

    /// <summary>The world that owns this object.</summary>
    public World World { get; }

    /// <summary>Unique within its world for the world's lifetime; never reused.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Free text used for lookups such as <see cref="World.FindWithTag"/>; empty when untagged.</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>This object's own flag; see <see cref="ActiveInHierarchy"/> for the effective state.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and it is not gone.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>
    /// Sets the own active flag. Turning an object on that becomes active in the hierarchy runs the creation
    /// calls of components that have not had them, then enable calls; turning it off runs disable calls and
    /// ends the routines of every component in the subtree.
    /// </summary>
    public void SetActive(bool active)
    {
        World.CheckUsable("set an object active");
        if (_activeSelf == active || IsGoneFlag) return;
        _activeSelf = active;
        World.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation call runs now if this
    /// object is active in the hierarchy, otherwise at its first activation.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.Lifecycle.Attach(this, new T());

    /// <summary>Adds a component made by the world's registry from its registered type.</summary>
    public Component AddComponent(Type type) => World.Lifecycle.Attach(this, World.Registry.Create(type));

    internal void SetActiveFlagOnly(bool active) => _activeSelf = active;

    /// <summary>The first component of type <typeparamref name="T"/> (or derived) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants,
    /// depth first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth
    /// first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.ChildList)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The path of names from the root, separated by '/'.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public override string ToString() => $"'{Path}'";
}
