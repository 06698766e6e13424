/*
 * Follows components and scene objects from creation to destruction. Tests change state through
 * SetActive, Enabled, Destroy or Quit, step the world, and compare the shared _log with the
 * expected calls. Switching on and off takes effect at once, the start call waits for a frame, and
 * Destroy waits for the end of one. Many tests clear the log after a first frame, so that only the
 * calls caused by the step under test remain.
 */
namespace Folio.Engine.Tests.Core;

using Folio.Engine.Components;
using Folio.Engine.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = WorldFactory.Create();

    public void Dispose() => _world.Dispose();
    /// <summary>
    /// Shared by every recorder of a test, so entries of different components keep their order
    /// relative to each other.
    /// </summary>
    private readonly CallLog _log = new();

    /// <summary>The log without the calls every frame makes (physics, after-frame, GUI).</summary>
    private List<string> Calls(string? label = null) =>
        (label is null ? _log.Entries : _log.Of(label)).Where(e => !e.EndsWith("physics") && !e.EndsWith("after") && !e.EndsWith("gui")).ToList();

    /// <summary>
    /// The log is attached after AddComponent. On an active object the create and enable calls have
    /// already run by then and go unrecorded; on an inactive one they come later and are recorded.
    /// </summary>
    private Recorder AddTo(SceneObject obj, string label)
    {
        var r = obj.AddComponent<Recorder>();
        r.label = label;
        r.log = _log;
        return r;
    }

    [Fact]
    public void AddComponent_OnInactiveObject_DefersCreationToFirstActivation()
    {
        var obj = _world.CreateObject("o");
        obj.SetActive(false);
        var r = AddTo(obj, "r");
        _world.Frame(0.01f);
        Assert.Empty(_log.Entries);

        obj.SetActive(true);
        // No frame has passed since activation, so both calls were made inside SetActive.
        Assert.Equal(["create", "enable"], _log.Of("r"));
        _world.Frame(0.01f);
        Assert.Equal(["create", "enable", "start", "frame"], Calls("r"));
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void SetActive_OnParent_DisablesAndReenablesTheSubtreeWithoutRecreating()
    {
        var parent = _world.CreateObject("parent");
        var child = _world.CreateObject("child", parent);
        AddTo(parent, "p");
        AddTo(child, "c");
        _world.Frame(0.01f);
        _log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent.
        Assert.True(child.ActiveSelf);
        _world.Frame(0.01f);
        parent.SetActive(true);
        _world.Frame(0.01f);
        // The frame between the two switches adds no entry, and neither create nor start appears a
        // second time. Parent comes before child in each pair.
        Assert.Equal(["p:disable", "c:disable", "p:enable", "c:enable", "p:frame", "c:frame"], Calls());
    }

    [Fact]
    public void Enabled_SingleComponent_StopsItsCallsOnly()
    {
        var obj = _world.CreateObject("o");
        var a = AddTo(obj, "a");
        AddTo(obj, "b");
        _world.Frame(0.01f);
        _log.Clear();

        a.Enabled = false;
        _world.Frame(0.01f);
        a.Enabled = true;
        // Both changes of Enabled were logged as they were made, with only b's call from the frame
        // between them.
        Assert.Equal(["a:disable", "b:frame", "a:enable"], Calls());
    }

    [Fact]
    public void ChildOfInactiveParent_NeverActivated_IsNeverCreatedAndGetsNoDestroyCall()
    {
        var parent = _world.CreateObject("parent");
        parent.SetActive(false);
        AddTo(_world.CreateObject("child", parent), "c");
        _world.Destroy(parent);
        _world.Frame(0.01f);
        // With no create call made, there is nothing to pair a disable or destroy call with, so
        // the log stays empty even though the object was destroyed.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_WithChildren()
    {
        var parent = _world.CreateObject("parent");
        var child = _world.CreateObject("child", parent);
        AddTo(parent, "p");
        var c = AddTo(child, "c");
        _world.Frame(0.01f);
        _log.Clear();

        _world.Destroy(parent);
        Assert.False(parent.IsGone());   // usable until the frame ends
        Assert.NotNull(_world.FindObject("child"));
        _world.Frame(0.01f);

        Assert.True(parent.IsGone());
        Assert.True(child.IsGone());
        Assert.True(c.IsGone());
        Assert.Null(_world.FindObject("child"));
        Assert.Empty(_world.Roots);
        // Both still get their frame call. After that the disable calls go through the whole tree
        // before the first destroy call.
        Assert.Equal(["p:frame", "c:frame", "p:disable", "c:disable", "p:destroy", "c:destroy"], Calls());
        _log.Clear();
        _world.Frame(0.01f);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void IsGone_NullReference_CountsAsGone()
    {
        // Calling IsGone on null works because it is an extension method, so callers need no null
        // check of their own.
        SceneObject? none = null;
        Assert.True(none.IsGone());
    }

    [Fact]
    public void Destroy_Component_RemovesOnlyThatComponent()
    {
        var obj = _world.CreateObject("o");
        var a = AddTo(obj, "a");
        AddTo(obj, "b");
        _world.Frame(0.01f);
        _world.Destroy(a);
        // Removal of a component also waits for a frame to end.
        _world.Frame(0.01f);
        Assert.True(a.IsGone());
        Assert.False(obj.IsGone());
        Assert.Single(obj.Components);
        Assert.Contains("a:destroy", _log.Entries);
    }

    [Fact]
    public void Destroy_WithDelay_WaitsForFrameTime()
    {
        var obj = _world.CreateObject("o");
        _world.Destroy(obj, 0.5f);
        // Four frames make 0.4 of the 0.5 seconds, so the object must still be there; the fifth
        // reaches the limit.
        for (int i = 0; i < 4; i++) _world.Frame(0.1f);
        Assert.False(obj.IsGone());
        _world.Frame(0.1f);
        Assert.True(obj.IsGone());
    }

    [Fact]
    public void Quit_RunsAppQuitThenDestroysEverything()
    {
        AddTo(_world.CreateObject("o"), "o");
        _world.Frame(0.01f);
        _log.Clear();
        _world.Quit();
        // No frame follows Quit, so the quit, disable and destroy calls all ran before it
        // returned.
        Assert.Equal(["o:quit", "o:disable", "o:destroy"], _log.Entries);
        Assert.Empty(_world.Roots);
    }

    [Fact]
    public void Life_ThroughActivationStartPauseAndDestruction_IsOneStateAtEachStep()
    {
        var obj = _world.CreateObject("o");
        obj.SetActive(false);
        var r = AddTo(obj, "r");
        // The first state is read while the object is inactive, before its creation call:
        // Attached. Activation gives Waiting, the first frame Running, switching off Paused,
        // switching on Running again, and destruction Destroyed.
        var seen = new List<ComponentLife> { r.Life };
        obj.SetActive(true);
        seen.Add(r.Life);
        _world.Frame(0.01f);
        seen.Add(r.Life);
        r.Enabled = false;
        seen.Add(r.Life);
        r.Enabled = true;
        seen.Add(r.Life);
        _world.Destroy(obj);
        _world.Frame(0.01f);
        seen.Add(r.Life);

        Assert.Equal([ComponentLife.Attached, ComponentLife.Waiting, ComponentLife.Running, ComponentLife.Paused, ComponentLife.Running, ComponentLife.Destroyed], seen);
        // The object was inactive when the recorder was added, so create and enable are in the
        // log. Start appears once although the component was enabled twice.
        Assert.Equal(["create", "enable", "start", "frame", "disable", "enable", "frame", "disable", "destroy"], Calls("r"));
    }

    [Fact]
    public void Life_DisabledAndEnabledAgainBeforeItsStart_StartsOnce()
    {
        var r = AddTo(_world.CreateObject("o"), "r");
        r.Enabled = false;
        // Off before the start call is Asleep; off after it is Paused, as the test above shows.
        Assert.Equal(ComponentLife.Asleep, r.Life);
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        _world.Frame(0.01f);
        _world.Frame(0.01f);
        // its creation and first enable calls ran in AddComponent, before the recorder had its log
        Assert.Equal(["disable", "enable", "disable", "enable", "start", "frame", "frame"], Calls("r"));
    }

    private sealed class Revives : Recorder
    {
        protected internal override void OnDestroy()
        {
            base.OnDestroy();
            // Goes off first so that the next line is a real change from off to on.
            Enabled = false;
            Enabled = true;
        }
    }

    // a destroy call that turns its own component on again must not leave it in the frame's calls
    [Fact]
    public void Destroy_ComponentEnabledAgainByItsOwnDestroyCall_EndsDestroyedAndUncalled()
    {
        var obj = _world.CreateObject("o");
        var r = obj.AddComponent<Revives>();
        r.label = "r";
        r.log = _log;
        _world.Frame(0.01f);
        _world.Destroy(obj);
        _world.Frame(0.01f);
        // Drops everything up to and including the destroy call, so that any entry left at the end
        // would come from a call made after destruction.
        _log.Clear();
        _world.Frame(0.01f);

        Assert.Equal(ComponentLife.Destroyed, r.Life);
        Assert.Empty(_log.Entries);
    }
}
