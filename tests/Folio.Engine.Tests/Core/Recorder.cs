/*
 * Provides the shared tools for lifecycle tests: a log of calls, a component that writes to it,
 * and a factory for quiet test worlds. An engine call on a Recorder goes through Note into the
 * CallLog it was given, and a test then reads all entries or those of one label. Several recorders
 * can share one log, which is what makes the order between components visible.
 */
namespace Folio.Engine.Tests.Core;

using System.Collections;
using Folio.Engine.Components;
using Folio.Engine.Routines;

/// <summary>A shared list of "label:call" strings, so tests assert the order of engine calls.</summary>
public sealed class CallLog
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    /// <summary>The entries of one label, without the label.</summary>
    public List<string> Of(string label) =>
        Entries.Where(e => e.StartsWith(label + ":", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();
}

/// <summary>Records every engine call it receives under its label.</summary>
public class Recorder : Component
{
    public string label = "";
    public CallLog? log;

    /// <summary>
    /// Without a log the call is silently dropped, so calls made before the log is assigned leave
    /// no trace.
    /// </summary>
    private void Note(string call) => log?.Add($"{label}:{call}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnGui() => Note("gui");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnAppQuit() => Note("quit");

    public void Ping() => Note("ping");

    /// <summary>
    /// Yields before the first note, so starting it logs nothing and each later resume logs once.
    /// It never finishes by itself.
    /// </summary>
    public IEnumerator NextFrameLoop()
    {
        while (true)
        {
            yield return null;
            Note("routine");
        }
    }

    public IEnumerator EndOfFrameOnce()
    {
        yield return Wait.EndOfFrame;
        Note("end-of-frame");
    }
}

public static class WorldFactory
{
    /// <summary>A headless world whose log stays off the console.</summary>
    public static World Create()
    {
        var world = new World(randomSeed: 1);
        world.Log.WriteToConsole = false;
        world.Registry.Register<Recorder>();
        return world;
    }

    /// <summary>
    /// The object is inactive while the component is added, so label, log and setup are in place
    /// before the create and enable calls, which SetActive(true) then triggers. Setup runs last and
    /// may override the label or log.
    /// </summary>
    public static T Add<T>(this World world, string name, CallLog log, Action<T>? setup = null) where T : Recorder, new()
    {
        var obj = world.CreateObject(name);
        obj.SetActive(false);
        var r = obj.AddComponent<T>();
        r.label = name;
        r.log = log;
        setup?.Invoke(r);
        obj.SetActive(true);
        return r;
    }
}
