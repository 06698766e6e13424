namespace Folio.Engine.Components;

using Folio.Engine.Scene;

/// <summary>
/// Creation, activation, enabling and destruction of scene objects and components, with the engine calls
/// they cause (see <see cref="Component"/> for the order). Owned by the world; every change of an active
/// flag, an enabled flag or a parent passes through here.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _scratch = new();

    internal readonly CallList Frame = new(c => c.FrameSlot, (c, s) => c.FrameSlot = s);
    internal readonly CallList AfterFrame = new(c => c.AfterFrameSlot, (c, s) => c.AfterFrameSlot = s);
    internal readonly CallList PhysicsStep = new(c => c.PhysicsSlot, (c, s) => c.PhysicsSlot = s);
    internal readonly CallList Gui = new(c => c.GuiSlot, (c, s) => c.GuiSlot = s);

    public Lifecycle(World world) => _world = world;

    public int PendingDestroyCount => _destroyQueue.Count + _componentDestroyQueue.Count;

    public Component Attach(SceneObject obj, Component component)
    {
        _world.CheckUsable("add a component");
        if (obj.IsGoneFlag) throw new InvalidOperationException($"cannot add {component.GetType().Name} to {obj}: it " +
            "is gone");
        if (obj.ComponentList.Contains(component))
            throw new InvalidOperationException($"{component} is attached already");
        component.Attach(obj);
        component.TypeInfo ??= ComponentType.Of(component.GetType());
        obj.ComponentList.Add(component);
        if (obj.ActiveInHierarchy)
        {
            Create(component);
            if (component.Enabled && obj.ActiveInHierarchy && !component.IsDestroyed) Enable(component);
        }
        return component;
    }

    /// <summary>Recomputes the active-in-hierarchy flag of <paramref name="obj"/>'s subtree and runs the calls it
    /// causes.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool active = obj.ActiveSelf && !obj.IsGoneFlag && !obj.Dormant
            && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active == obj.ActiveInHierarchy) return;

        var changed = _scratch.Count == 0 ? _scratch : new List<SceneObject>();
        CollectChanged(obj, active, changed);
        try
        {
            foreach (var o in changed)
            {
                if (o.ActiveInHierarchy != active) continue; // changed again by a call made on the way
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++)   // by index: calls may add components
                {
                    var c = components[i];
                    if (c.IsDestroyed) continue;
                    if (active)
                    {
                        if (!c.Created) Create(c);
                        if (c.Enabled && o.ActiveInHierarchy && !c.ActiveEnabled && !c.IsDestroyed) Enable(c);
                    }
                    else
                    {
                        if (c.ActiveEnabled) Disable(c);
                        _world.Routines.StopAll(c);
                    }
                }
                if (!active) _world.PointerRouter.Forget(o);
            }
        }
        finally
        {
            changed.Clear();
        }
    }

    private static void CollectChanged(SceneObject obj, bool active, List<SceneObject> into)
    {
        bool now = active && obj.ActiveSelf && !obj.IsGoneFlag && !obj.Dormant;
        if (obj.ActiveInHierarchy == now) return;
        obj.ActiveInHierarchy = now;
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList) CollectChanged(child.SceneObject, now, into);
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.Created || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.ActiveEnabled) Enable(c);
        else if (!c.Enabled && c.ActiveEnabled) Disable(c);
    }

    private void Create(Component c)
    {
        c.MoveTo(ComponentLife.Asleep);
        if (c.TypeInfo!.Has(ComponentCalls.Create)) Call(c, "creation", static x => x.OnCreate());
    }

    private void Enable(Component c)
    {
        c.MoveTo(c.Life == ComponentLife.Paused ? ComponentLife.Running : ComponentLife.Waiting);
        if (c.TypeInfo!.Has(ComponentCalls.Enable)) Call(c, "enable", static x => x.OnEnable());
        if (c.Life == ComponentLife.Running) Register(c);
        else if (c.Life == ComponentLife.Waiting && !c.InStartQueue) // not disabled by its own enable call
        {
            c.InStartQueue = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.MoveTo(c.Life == ComponentLife.Running ? ComponentLife.Paused : ComponentLife.Asleep);
        Unregister(c);
        if (c.TypeInfo!.Has(ComponentCalls.Disable)) Call(c, "disable", static x => x.OnDisable());
    }

    private void Register(Component c)
    {
        var t = c.TypeInfo!;
        if (t.Has(ComponentCalls.Frame)) Frame.Add(c);
        if (t.Has(ComponentCalls.AfterFrame)) AfterFrame.Add(c);
        if (t.Has(ComponentCalls.PhysicsStep)) PhysicsStep.Add(c);
        if (t.Has(ComponentCalls.Gui)) Gui.Add(c);
    }

    private void Unregister(Component c)
    {
        Frame.Remove(c);
        AfterFrame.Remove(c);
        PhysicsStep.Remove(c);
        Gui.Remove(c);
    }

    /// <summary>Frame step 3: start calls of components active and enabled that have not had theirs,
    /// including those enabled by start calls made in this step.</summary>
    public void RunStartCalls()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.InStartQueue = false;
            if (c.Life != ComponentLife.Waiting) continue;
            c.MoveTo(ComponentLife.Running);
            if (c.TypeInfo!.Has(ComponentCalls.Start)) Call(c, "start", static x => x.OnStart());
            if (c.Life == ComponentLife.Running) Register(c); // not disabled by its own start call
        }
        _startQueue.Clear();
    }

    public void MarkDestroy(SceneObject obj)
    {
        if (obj.IsGoneFlag || obj.DestroyMarked) return;
        obj.DestroyMarked = true;
        _destroyQueue.Add(obj);
    }

    public void MarkDestroy(Component c)
    {
        if (c.IsDestroyed || c.InDestroyQueue) return;
        c.InDestroyQueue = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Frame step 9: removes what was destroyed during the frame, including what the destroy
    /// calls made on the way destroy in turn.</summary>
    public void RemoveDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++)
            {
                var c = _componentDestroyQueue[i];
                if (c.IsDestroyed) continue;
                Remove(c);
                c.SceneObject.ComponentList.Remove(c);
            }
            _componentDestroyQueue.Clear();

            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var obj = _destroyQueue[i];
                if (obj.IsGoneFlag) continue;
                RemoveTree(obj);
            }
            _destroyQueue.Clear();
        }
    }

    /// <summary>Removes an object and its descendants now: the disable calls of the whole tree, parents
    /// first, then for each component its routines and delayed calls end and its destroy call runs; then
    /// the tree is detached and gone.</summary>
    public void RemoveTree(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var o in all)          // every disable call of the tree first, then the destroy calls
            foreach (var c in o.ComponentList.ToArray())
                if (c.ActiveEnabled) Disable(c);
        foreach (var o in all)
            foreach (var c in o.ComponentList.ToArray())
                if (!c.IsDestroyed) Remove(c);
        root.Transform.DetachForRemoval();
        foreach (var o in all)
        {
            o.IsGoneFlag = true;
            o.ActiveInHierarchy = false;
            _world.PointerRouter.Forget(o);
            _world.ObjectGone(o);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, into);
    }

    private void Remove(Component c)
    {
        if (c.ActiveEnabled) Disable(c);
        _world.Routines.StopAll(c);
        _world.DelayedCalls.CancelAll(c);
        if (c.Created && c.TypeInfo!.Has(ComponentCalls.Destroy)) Call(c, "destroy", static x => x.OnDestroy());
        if (c.ActiveEnabled) Disable(c); // enabled again by its own destroy call
        c.MoveTo(ComponentLife.Destroyed);
        _world.ComponentGone(c);
    }

    public void CompactCallLists()
    {
        Frame.Compact();
        AfterFrame.Compact();
        PhysicsStep.Compact();
        Gui.Compact();
    }

    /// <summary>Runs one engine call, logging an exception as an error naming the component and the call.</summary>
    public void Call(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { _world.ReportCallFailure(c, what, e); }
    }
}
