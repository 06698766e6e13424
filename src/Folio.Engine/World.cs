namespace Folio.Engine;

using Folio.Engine.Bundles;
using Folio.Engine.Components;
using Folio.Engine.Http;
using Folio.Engine.Input;
using Folio.Engine.Logging;
using Folio.Engine.Physics;
using Folio.Engine.Registry;
using Folio.Engine.Rendering;
using Folio.Engine.Routines;
using Folio.Engine.Scene;
using Folio.Engine.Scenes;
using Folio.Engine.Services;
using Folio.Engine.Threading;
using Folio.Engine.Timing;

/// <summary>
/// One running engine: the scene graph, its components and their calls, routines, time, input, physics
/// and the log. Tests make a world and step it with <see cref="Frame"/> and a fixed clock; the desktop
/// host drives the same method with the wall clock. Everything here is main-thread only.
/// A world holds unmanaged memory (its physics world): dispose it when done with it
/// (<see cref="Dispose"/>); after that every entry point throws <see cref="ObjectDisposedException"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<(double At, SceneObject Target)> _timedDestroys = new();
    private int _nextObjectId;
    private bool _disposed;

    public World(ComponentRegistry? registry = null, int? randomSeed = null)
    {
        Registry = registry ?? ComponentRegistry.CreateDefault();
        Time = new FrameTime();
        Log = new Log(() => Time.FrameTimeExact, Affinity);
        Random = new RandomSource(randomSeed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        PointerRouter = new PointerRouter(this);
        Physics = new PhysicsSystem(this);
        Scenes = new SceneLibrary(this);
        MainThread = new MainThreadQueue(this);
        Bundles = new ContentBundles(this);
        Http = new HttpRequests(this);
        Services = new WorldServices(this);
    }

    public ComponentRegistry Registry { get; }
    public FrameTime Time { get; }
    public Log Log { get; }
    public RandomSource Random { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public PhysicsSystem Physics { get; }
    public SceneLibrary Scenes { get; }

    /// <summary>Work handed to the main thread by other threads; runs in frame step 5.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Loaded content bundles and the objects made from them.</summary>
    public ContentBundles Bundles { get; }

    /// <summary>Bundle and picture downloads, and the bundle cache.</summary>
    public HttpRequests Http { get; }

    /// <summary>The world's services, one of each type (see <see cref="WorldServices"/>).</summary>
    public WorldServices Services { get; }

    /// <summary>Draws frame step 7; none in a headless world, which still runs the GUI passes.</summary>
    public IFrameRenderer? Renderer { get; set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>The main-thread check of every entry point, every move of a component's life and the log;
    /// the host pins it to its main thread.</summary>
    public ThreadAffinity Affinity { get; } = new();
    internal PointerRouter PointerRouter { get; }

    /// <summary>The root objects of the scene, in the order they were made (templates are not among them).</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends its loop and calls <see cref="Quit"/>.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True between the start and the end of <see cref="Frame"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Dispose"/>: the world can no longer be used.</summary>
    public bool IsDisposed => _disposed;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>Makes an empty, active object at the root or under <paramref name="parent"/>, with an identity local
    /// pose.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        CheckUsable("make an object");
        if (parent is not null) CheckOwns(parent, $"make '{name}' under");
        var obj = new SceneObject(this, name);
        if (parent is not null && parent.IsGoneFlag)
            throw new InvalidOperationException($"cannot make '{name}' under {parent}: it is gone");
        obj.Dormant = parent?.Dormant ?? false;
        obj.Transform.AttachInitial(parent?.Transform, asRoot: parent is null && !obj.Dormant);
        obj.ActiveInHierarchy = !obj.Dormant && (parent?.ActiveInHierarchy ?? true);
        return obj;
    }

    /// <summary>Makes a dormant object: never active, not among the roots; a template to instantiate from.</summary>
    public SceneObject CreateTemplate(string name)
    {
        CheckUsable("make a template");
        var obj = new SceneObject(this, name) { Dormant = true };
        obj.Transform.AttachInitial(null, asRoot: false);
        return obj;
    }

    /// <summary>Destroys <paramref name="obj"/> and its descendants at the end of this frame (step 9).
    /// Until then it works as before; from then on it is gone.</summary>
    public void Destroy(SceneObject? obj)
    {
        CheckUsable("destroy an object");
        if (obj is null) return;
        CheckOwns(obj, "destroy");
        if (obj.IsGoneFlag) return;
        if (obj.Dormant && obj.Transform.Parent is null && !InFrame) { Lifecycle.RemoveTree(obj); return; }
        Lifecycle.MarkDestroy(obj);
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of the first frame whose frame time is at least
    /// <paramref name="delaySeconds"/> from now.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        CheckUsable("destroy an object");
        if (obj is null) return;
        CheckOwns(obj, "destroy");
        if (obj.IsGoneFlag) return;
        if (delaySeconds <= 0) Destroy(obj);
        else _timedDestroys.Add((Time.FrameTimeExact + delaySeconds, obj));
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        CheckUsable("destroy a component");
        if (component is null || component.IsDestroyed) return;
        CheckOwns(component.SceneObject, $"destroy {component.GetType().Name} on");
        Lifecycle.MarkDestroy(component);
    }

    /// <summary>Keeps the root object <paramref name="obj"/> (and its subtree) when another scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        CheckUsable("keep an object across loads");
        CheckOwns(obj, "keep across loads");
        if (obj.Transform.Parent is not null)
            throw new InvalidOperationException($"{obj} is not a root object; only roots can be kept across scene " +
                "loads");
        obj.KeptAcrossLoads = true;
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Ends the world: app-quit calls on every component of every live object, then everything is
    /// destroyed and every content bundle unloaded, so their assets are freed and their video files deleted.</summary>
    public void Quit()
    {
        CheckUsable("quit");
        foreach (var root in _roots.ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                if (c.Created && !c.IsDestroyed && c.TypeInfo!.Has(ComponentCalls.AppQuit))
                    Lifecycle.Call(c, "app quit", static x => x.OnAppQuit());
        foreach (var root in _roots.ToArray()) Lifecycle.RemoveTree(root);
        Bundles.UnloadAll();
    }

    /// <summary>
    /// Frees what the world holds: every live object is removed now, as at the end of a frame (disable
    /// calls, then destroy calls; their routines and delayed calls end), every content bundle is unloaded
    /// (its assets freed, its video files deleted), work posted from other threads and not yet run is
    /// dropped, and the physics world's unmanaged memory is freed. The app-quit calls are not made: a
    /// program that quits calls <see cref="Quit"/> first. From then on every entry point throws
    /// <see cref="ObjectDisposedException"/>; a second call does nothing. Not from inside a frame.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        Affinity.Check("dispose the world");
        if (InFrame) throw new InvalidOperationException("World.Dispose was called from inside a frame; dispose the " +
            "world after its last frame");
        try
        {
            foreach (var root in _roots.ToArray()) Lifecycle.RemoveTree(root);
            Bundles.UnloadAll();
            Lifecycle.RemoveDestroyed();
            MainThread.Close();
            Services.DisposeAll();
        }
        finally
        {
            _disposed = true;
            Physics.Dispose();
        }
    }

    /// <summary>Every entry point checks that the world is still usable and that the calling thread may
    /// use it now (<see cref="ThreadAffinity"/>); either fault throws, naming what was asked.
    /// <paramref name="operation"/> is a constant, so on the owner's thread the check costs two reads.</summary>
    internal void CheckUsable(string operation)
    {
        if (_disposed) ThrowDisposed(operation);
        Affinity.Check(operation);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void ThrowDisposed(string operation) =>
        throw new ObjectDisposedException(nameof(World), $"cannot {operation}: the world was disposed");

    /// <summary>Every entry point that takes an object checks that this world owns it: an object of another
    /// world is refused with an error naming the operation and the object, before anything changes.</summary>
    internal void CheckOwns(SceneObject obj, string operation)
    {
        if (obj.World != this) throw new InvalidOperationException($"cannot {operation} {obj}: it belongs to another " +
            "world");
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void ObjectGone(SceneObject obj) => Bundles.ObjectGone(obj);

    internal void ComponentGone(Component c) => c.SceneObject.ComponentList.Remove(c);

    /// <summary>Logs an exception that escaped one engine call: one error naming the component, its object
    /// and the call, with the exception's stack on the lines after it.</summary>
    internal void ReportCallFailure(Component c, string call, Exception e, string consequence = "")
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"{c.GetType().Name} on {c.SceneObject}: {call} call failed: {e.GetType().Name}: " +
            $"{e.Message}{consequence}"
                  + (e.StackTrace is { } stack ? Environment.NewLine + stack : ""));
    }

    /// <summary>
    /// The failure rule for the calls that come back every frame or physics step (per-frame, after-frame,
    /// physics-step, GUI): the failure is logged once, with its stack, and the component is disabled, as if
    /// its enabled flag were turned off (its disable call runs; its routines go on). A frame call that
    /// throws once would most likely throw in every frame after it; one line with the stack says more than
    /// the same line a hundred times. Turning the component on again gives it another chance.
    /// </summary>
    private void DisableFailed(Component c, string call, Exception e)
    {
        ReportCallFailure(c, call, e, $"; {c.GetType().Name} is disabled");
        c.Enabled = false;
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        var now = Time.FrameTimeExact;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].At > now) continue;
            Destroy(_timedDestroys[i].Target);
            _timedDestroys.RemoveAt(i);
        }
    }
}
