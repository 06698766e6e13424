/*
 * Runs one shared test over a table of operations, each handed a scene object from the wrong
 * world. The test makes that object in _other, calls the operation on _world, and expects an
 * InvalidOperationException whose text starts with the operation and ends with the reason. It then
 * steps both worlds and checks that their contents are unchanged.
 */
namespace Folio.Engine.Tests.Core;

using Folio.Engine.Rendering;
using Folio.Engine.Scene;

/// <summary>Every entry point that takes a scene object refuses one of another world, naming the
/// operation, and changes nothing in either world.</summary>
public sealed class OwnershipTests : IDisposable
{
    private readonly World _world = WorldFactory.Create();
    private readonly World _other = WorldFactory.Create();

    public void Dispose()
    {
        _world.Dispose();
        _other.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the call, and the start of the expected message. The call receives
    /// the world under test and the foreign object, and may first make what it needs, such as a
    /// template or a component.
    /// </summary>
    public static TheoryData<string, Action<World, SceneObject>, string> EntryPoints => new()
    {
        { "CreateObject under", (w, foreign) => w.CreateObject("child", foreign), "cannot make 'child' under" },
        { "CreatePrimitive under", (w, foreign) => w.BuiltIn.CreatePrimitive(PrimitiveShape.Cube, foreign), "cannot make 'Cube' under" },
        { "Instantiate a template", (w, foreign) => w.Instantiate(foreign), "cannot instantiate" },
        { "Instantiate under", (w, foreign) => w.Instantiate(w.CreateTemplate("T"), foreign), "cannot instantiate 'T' under" },
        { "Destroy", (w, foreign) => w.Destroy(foreign), "cannot destroy" },
        { "Destroy later", (w, foreign) => w.Destroy(foreign, 1f), "cannot destroy" },
        { "Destroy a component", (w, foreign) => w.Destroy(foreign.AddComponent<Recorder>()), "cannot destroy Recorder on" },
        { "KeepAcrossLoads", (w, foreign) => w.KeepAcrossLoads(foreign), "cannot keep across loads" },
        { "ScreenRectOf", (w, foreign) => w.Ui.ScreenRectOf(foreign), "cannot measure the screen rectangle of" },
        { "SetParent", (w, foreign) => w.CreateObject("mine").Transform.SetParent(foreign.Transform), "cannot move 'mine' under" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void EntryPoint_ObjectOfAnotherWorld_IsRefusedNamingTheOperation(string entryPoint, Action<World, SceneObject> call, string message)
    {
        var foreign = _other.CreateObject("foreign");
        var template = _other.CreateTemplate("foreign template");

        // The instantiate row needs a foreign template in place of a plain object, and the label
        // picks it out, so renaming that row means changing this text too.
        var e = Assert.Throws<InvalidOperationException>(() => call(_world, entryPoint == "Instantiate a template" ? template : foreign));

        Assert.StartsWith(message, e.Message);
        Assert.EndsWith("belongs to another world", e.Message);
        // Destroy takes effect only when a frame ends, so both worlds are stepped before checking
        // that nothing is gone.
        _world.Frame(0.01f);
        _other.Frame(0.01f);
        Assert.False(foreign.IsGone());
        Assert.Equal(0, foreign.Transform.ChildCount);
        // Templates are not listed among the roots, so the foreign object is the only one
        // expected.
        Assert.Equal([foreign], _other.Roots);
        // These are the names the refused calls would have given to new objects. "mine" is left
        // out because the SetParent row really creates it.
        Assert.DoesNotContain(_world.Roots, r => r.Name is "child" or "Cube" or "T");
    }
}
