namespace Folio.Engine;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Events;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

public sealed partial class World
{
    /// <summary>
    /// Makes a deep copy of <paramref name="template"/> and its descendants, under <paramref name="parent"/>
    /// (keeping the template's local pose) or at the root (keeping its pose as world pose). Settings are
    /// copied; references to objects and components inside the template point into the copy, references
    /// outside it stay; assets are shared; lists and plain data classes are copied. Creation and enable
    /// calls run once the whole copy is wired, parents before children. The template and the parent must
    /// belong to this world.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        CheckUsable("instantiate");
        CheckOwns(template, "instantiate");
        if (parent is not null) CheckOwns(parent, $"instantiate {template} under");
        if (template.IsGoneFlag) throw new InvalidOperationException($"cannot instantiate {template}: it is gone");
        if (parent is { IsGoneFlag: true })
            throw new InvalidOperationException($"cannot instantiate under {parent}: it is gone");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(template, parent, map);
        foreach (var (from, to) in map)
            if (from is Component source) CopySettings(source, (Component)to, map);
        foreach (var (from, to) in map)
            if (from is Component && to is Component clone) Lifecycle.Attach(clone.SceneObject, clone);
        Bundles.NoteInstance(template, root);
        Awaken(root);
        return root;
    }

    private SceneObject CloneTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var clone = new SceneObject(this, source.Name) { Tag = source.Tag, Dormant = true };
        clone.SetActiveFlagOnly(source.ActiveSelf);
        clone.Transform.AttachInitial(parent?.Transform, asRoot: false);
        clone.Transform.LocalPosition = source.Transform.LocalPosition;
        clone.Transform.LocalRotation = source.Transform.LocalRotation;
        clone.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = c.TypeInfo!.Create();
            copy.TypeInfo = c.TypeInfo;
            copy.Attach(clone);
            copy.SetEnabledFlagOnly(c.Enabled);
            map[c] = copy;
        }
        foreach (var child in source.Transform.ChildList) CloneTree(child.SceneObject, clone, map);
        return clone;
    }

    /// <summary>Brings a dormant tree built under a live parent (or at the root) to life: it joins the
    /// roots if it has no parent, then creation and enable calls run, parents before children.</summary>
    internal void Awaken(SceneObject root)
    {
        SetDormant(root, false);
        if (root.Transform.Parent is null) AddRoot(root);
        Lifecycle.RefreshActivation(root);
    }

    private static void SetDormant(SceneObject obj, bool dormant)
    {
        obj.Dormant = dormant;
        foreach (var child in obj.Transform.ChildList) SetDormant(child.SceneObject, dormant);
    }

    private static void CopySettings(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var s in source.TypeInfo!.Settings)
            s.Set(target, CopyValue(s.Get(source), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string or Asset: return value;
            case SceneObject or Transform or Component: return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EventList events: return events.CopyWith(t => map.TryGetValue(t, out var m) ? m : t);
        }
        var type = value.GetType();
        if (type.IsValueType || type.IsEnum) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var s in SettingInfo.ForType(type)) s.Set(copy, CopyValue(s.Get(value), map));
            return copy;
        }
        return value;
    }
}
