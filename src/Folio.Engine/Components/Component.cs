namespace Folio.Engine.Components;

using System.Collections;
using Folio.Engine.Logging;
using Folio.Engine.Physics;
using Folio.Engine.Routines;
using Folio.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls only the handlers a type overrides (found once
/// per type, see <see cref="ComponentType"/>), so an empty component costs nothing per frame.
/// </summary>
/// <remarks>
/// Lifecycle of one component:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when its object is first active in the hierarchy (at once when it is
/// added to an active object; for an inactive one, at its first activation); settings are in place.</item>
/// <item><see cref="OnEnable"/>: after creation if enabled, and whenever it becomes active and enabled again.</item>
/// <item><see cref="OnStart"/>: once, in step 3 of the first frame in which it is active and enabled.</item>
/// <item>per-frame, after-frame, physics-step and GUI calls while active and enabled, after its start call.</item>
/// <item><see cref="OnDisable"/>: when it stops being active and enabled (own flag, object deactivated,
/// destroyed).</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it or its object was destroyed,
/// only if its creation call ran. Its routines and delayed calls end then.</item>
/// </list>
/// Where a component is in this life is one state (<see cref="ComponentLife"/>: attached, asleep, waiting
/// for its start, running, paused, destroyed) that only the world's lifecycle moves.
/// Every handler runs on the main thread; an exception escaping one is logged as an error naming the
/// object, the component and the call, with its stack, and the frame goes on. A per-frame, after-frame,
/// physics-step or GUI call that throws also disables the component (docs/engine.md, "When a call fails").
/// </remarks>
public abstract class Component
{
    internal ComponentType? TypeInfo;
    // queue marks only: whether the component already waits in the start or the destroy queue, so it is
    // queued once; its life (what calls it gets) is Life alone
    internal bool InStartQueue;
    internal bool InDestroyQueue;
    internal int FrameSlot = -1, AfterFrameSlot = -1, PhysicsSlot = -1, GuiSlot = -1;
    internal List<Routine>? LiveRoutines;
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>Where the component is in its life (see <see cref="ComponentLife"/>).</summary>
    internal ComponentLife Life { get; private set; }

    /// <summary>Its creation call has run (and it may since have been destroyed).</summary>
    internal bool Created => Life != ComponentLife.Attached;

    internal bool Started => Life is ComponentLife.Running or ComponentLife.Paused;

    /// <summary>Its enable call has run and its disable call not since.</summary>
    internal bool ActiveEnabled => Life is ComponentLife.Waiting or ComponentLife.Running;

    internal bool IsDestroyed => Life == ComponentLife.Destroyed;

    /// <summary>Moves the component's life one step; a step the life does not have is a fault of the
    /// engine and throws, naming the component and both states.</summary>
    internal void MoveTo(ComponentLife next)
    {
        _sceneObject?.World.Affinity.Check("move a component's life");
        bool allowed = (Life, next) switch
        {
            (ComponentLife.Attached, ComponentLife.Asleep or ComponentLife.Destroyed) => true,
            (ComponentLife.Asleep, ComponentLife.Waiting or ComponentLife.Destroyed) => true,
            (ComponentLife.Waiting, ComponentLife.Running or ComponentLife.Asleep) => true,
            (ComponentLife.Running, ComponentLife.Paused) => true,
            (ComponentLife.Paused, ComponentLife.Running or ComponentLife.Destroyed) => true,
            _ => false,
        };
        if (!allowed) throw new InvalidOperationException($"{this} cannot go from {Life} to {next}");
        Life = next;
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; " +
        "add it with SceneObject.AddComponent");

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void SetEnabledFlagOnly(bool enabled) => _enabled = enabled;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public Log Log => World.Log;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>The component's own switch. Turning it off runs its disable call and removes it from the
    /// frame's calls; its routines go on (they end with the object's deactivation or destruction).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _sceneObject?.World.Affinity.Check("turn a component on or off");
            _enabled = value;
            if (!IsDestroyed && _sceneObject is not null) World.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, created, not destroyed and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => ActiveEnabled;

    // ---- engine calls (override only what the component needs) ----

    /// <summary>Once, when the component is created (see the lifecycle above).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>When the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>When the component stops being active and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the component's first per-frame call (frame step 3).</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame (step 4), after the physics steps, pointer calls and start calls.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame (step 6), after every component's per-frame call and the routines of step 5.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Each physics step (step 1), before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>The immediate-mode GUI pass (step 7), after the cameras and the UI layer are drawn.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>The pointer went down on this object's collider (step 2).</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>Every frame while the pointer that went down on this object's collider is held, on or off it.</summary>
    protected internal virtual void OnPointerDrag() { }

    /// <summary>The pointer that went down on this object's collider was released.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>A collider of this object and <paramref name="other"/> began to overlap, one of them a
    /// trigger.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Each physics step while a solid contact of this object with another persists.</summary>
    protected internal virtual void OnContactPersists(Contact contact) { }

    /// <summary>Once, when the component or its object is removed at the end of a frame.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When the program quits, before anything is destroyed.</summary>
    protected internal virtual void OnAppQuit() { }

    // ---- routines and delayed calls ----

    /// <summary>Starts a routine and runs it at once up to its first wait. Its name, for
    /// <see cref="StopRoutine(string)"/>, is the iterator method's name.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method <paramref name="name"/> of this component (no parameter, or one
    /// taking <paramref name="argument"/>).</summary>
    public Routine StartRoutine(string name, object? argument = null) =>
        World.Routines.Start(this, ComponentType.Of(GetType()).InvokeRoutine(this, name, argument), name);

    /// <summary>Stops every running routine of this component with the given name.</summary>
    public void StopRoutine(string name) => World.Routines.StopByName(this, name);

    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="operation"/> of this component after
    /// <paramref name="delaySeconds"/> of frame time (and then every <paramref name="repeatSeconds"/> if
    /// that is positive). Pending calls end with the component's destruction.</summary>
    public void CallLater(string operation, float delaySeconds, float repeatSeconds = 0) =>
        World.DelayedCalls.Add(this, operation, delaySeconds, repeatSeconds);

    /// <summary>Cancels pending delayed calls of <paramref name="operation"/>, or all of them when none is
    /// named.</summary>
    public void CancelCallLater(string? operation = null) => World.DelayedCalls.Cancel(this, operation);

    public bool IsCallPending(string? operation = null) => World.DelayedCalls.IsPending(this, operation);

    // ---- conveniences over the world ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{GetType().Name} on {_sceneObject}";
}
