namespace Folio.Engine;

using Folio.Engine.Scene;

/// <summary>Scene-wide lookups. They walk the live scene depth first from the roots, in order; templates
/// are never found. Each is O(objects): keep what you find rather than looking up every frame.</summary>
public sealed partial class World
{
    /// <summary>The first component of type <typeparamref name="T"/> on an active object (enabled or not).</summary>
    public T? Find<T>() where T : class
    {
        CheckUsable("look up the scene");
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/>; on active objects only unless
    /// <paramref name="includeInactive"/>.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        CheckUsable("look up the scene");
        var list = new List<T>();
        foreach (var root in _roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first active object whose tag is <paramref name="tag"/>.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        CheckUsable("look up the scene");
        foreach (var root in _roots)
        {
            var found = FindIn(root, o => o.Tag == tag, includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object whose tag is <paramref name="tag"/>.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        CheckUsable("look up the scene");
        var list = new List<SceneObject>();
        foreach (var root in _roots) CollectIn(root, o => o.Tag == tag, list);
        return list;
    }

    /// <summary>The first active object named <paramref name="name"/>, or the object at a '/'-separated path from a
    /// root.</summary>
    public SceneObject? FindObject(string name)
    {
        CheckUsable("look up the scene");
        if (name.Contains('/'))
        {
            var first = name.Split('/', 2);
            foreach (var root in _roots)
                if (root.Name == first[0] && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(first[1]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var root in _roots)
        {
            var found = FindIn(root, o => o.Name == name, includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, Func<SceneObject, bool> match, bool includeInactive)
    {
        if (!includeInactive && !obj.ActiveInHierarchy) return null;
        if (match(obj)) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindIn(child.SceneObject, match, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectIn(SceneObject obj, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy) return;
        if (match(obj)) into.Add(obj);
        foreach (var child in obj.Transform.ChildList) CollectIn(child.SceneObject, match, into);
    }
}
