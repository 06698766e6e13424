/*
 * Covers the end of a world's life: what Dispose runs and frees, what still answers afterwards,
 * and when it is refused. Most entry points must throw once the world is gone, while posting to
 * the main thread is quietly dropped. The last test checks the same release-once rule on textures
 * and meshes, which are disposed here without a world.
 */
namespace Folio.Engine.Tests.Core;

using Folio.Engine.Geometry;
using Folio.Engine.Physics;
using Folio.Engine.Resources;
using Folio.Engine.Scene;

public class WorldDisposeTests
{
    [Fact]
    public void Dispose_LiveObjects_RunTheirDisableAndDestroyCallsAndFreeThePhysicsWorld()
    {
        var world = WorldFactory.Create();
        var log = new CallLog();
        var a = world.Add<Recorder>("a", log);
        a.SceneObject.AddComponent<BoxCollider>();
        // One frame lets the component go through its start-up calls. The log is then cleared, so
        // that only the calls made by Dispose are compared.
        world.Frame(0.02f);
        log.Clear();

        world.Dispose();

        Assert.Equal(["disable", "destroy"], log.Of("a"));   // no app-quit call: that is Quit's
        Assert.True(a.SceneObject.IsGone());
        Assert.True(world.IsDisposed);
        Assert.True(world.Physics.IsFreed);
        world.Dispose();   // a second time does nothing
    }

    /// <summary>
    /// Each name is also the text expected in the exception after "cannot ", so it must match the
    /// engine's wording exactly. The delegate gets the disposed world and a template made while it
    /// was alive.
    /// </summary>
    public static TheoryData<string, Action<World, SceneObject>> EntryPoints => new()
    {
        { "run a frame", (w, _) => w.Frame(0.02f) },
        { "make an object", (w, _) => w.CreateObject("late") },
        { "make a template", (w, _) => w.CreateTemplate("late") },
        { "instantiate", (w, t) => w.Instantiate(t) },
        { "destroy an object", (w, t) => w.Destroy(t) },
        { "look up the scene", (w, _) => w.FindObject("late") },
        { "quit", (w, _) => w.Quit() },
        { "cast a ray", (w, t) => w.Physics.Raycast(new Ray(default, Axes.Forward), out RaycastHit _) },
        { "add a component", (_, t) => t.AddComponent<Recorder>() },
        { "set an object active", (_, t) => t.SetActive(false) },
        { "load a scene", (w, _) => w.Scenes.Load(0) },
        { "make a request", (w, _) => w.Http.RequestBundle("http://127.0.0.1/a.bundle") },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void EntryPoint_AfterDispose_ThrowsNamingTheOperation(string operation, Action<World, SceneObject> call)
    {
        var world = WorldFactory.Create();
        // Scene 0 has to exist, so that loading it can fail only because the world is disposed.
        world.Scenes.AddFromText(0, "empty", """{ "objects": [] }""");
        var template = world.CreateTemplate("template");
        world.Dispose();

        // Assert.Throws accepts only this exact exception type, not one derived from it.
        var e = Assert.Throws<ObjectDisposedException>(() => call(world, template));
        Assert.Contains($"cannot {operation}: the world was disposed", e.Message);
    }

    [Fact]
    public void Post_AfterDispose_IsDroppedWithoutThrowing()
    {
        var world = WorldFactory.Create();
        int ran = 0;
        // No frame runs between this post and Dispose, so the action is still queued when the
        // world goes. It must be discarded, not run, and the later post must not be queued either.
        world.MainThread.Post(() => ran++);
        world.Dispose();
        world.MainThread.Post(() => ran++);
        Assert.Equal(0, ran);
        Assert.Equal(0, world.MainThread.PendingCount);
    }

    [Fact]
    public void Dispose_FromInsideAFrame_IsRefused()
    {
        using var world = WorldFactory.Create();
        var probe = world.CreateObject("p").AddComponent<DisposeInFrame>();
        // The exception thrown inside OnFrame does not reach this call: the frame finishes and the
        // message is found in the world's log. The using statement then disposes the world outside
        // any frame.
        world.Frame(0.02f);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("World.Dispose was called from inside a frame", StringComparison.Ordinal));
        Assert.False(world.IsDisposed);
    }

    private sealed class DisposeInFrame : Folio.Engine.Components.Component
    {
        protected internal override void OnFrame() => World.Dispose();
    }

    [Fact]
    public void Dispose_OfTexturesAndMeshes_ReleasesThemOnce()
    {
        var released = new List<string>();
        var texture = new Texture(2, 2) { Name = "t" };
        var target = new RenderTexture(2, 2);
        var mesh = new Mesh { Name = "m" };
        texture.Released += x => released.Add(x.Name);
        target.Released += x => released.Add("target");
        mesh.Released += x => released.Add(x.Name);
        using (texture) using (target) using (mesh) { }
        // The texture was already released by its using block, so this call must not raise
        // Released again, or "t" would be listed twice.
        texture.Release();
        Assert.Equal(["m", "target", "t"], released);   // disposed in reverse order, each once
        Assert.True(texture.IsReleased && target.IsReleased && mesh.IsReleased);
    }
}
