/*
 * Checks how loading a scene replaces the one that stands. Scenes are added as JSON text under an
 * index and a name, and either can be used to load them. A load asked for between frames happens
 * at once, while one asked for inside a frame waits until that frame ends. If the new scene cannot
 * be read, the load throws and the old scene stays active.
 */
namespace Folio.Engine.Tests.Scenes;

using Folio.Engine.Scene;
using Folio.Engine.Tests.Core;

public class SceneLibraryTests
{
    [Fact]
    public void Load_ReplacesTheSceneButKeepsObjectsMarkedToStay()
    {
        using var world = WorldFactory.Create();
        var log = new CallLog();
        world.Scenes.AddFromText(0, "Start", """{ "objects": [ { "name": "Menu", "components": [ { "type": "Recorder", "settings": { "label": "menu" } } ] } ] }""");
        world.Scenes.AddFromText(1, "Scan", """{ "objects": [ { "name": "Camera" } ] }""");
        world.Scenes.Load(0);
        Assert.Equal(0, world.Scenes.ActiveBuildIndex);
        var menu = world.FindObject("Menu")!;
        // The log is attached by hand once the component exists, and before the next load so that
        // the closing calls are caught.
        menu.GetComponent<Recorder>()!.log = log;
        var kept = world.CreateObject("Storage");
        world.KeepAcrossLoads(kept);

        world.Frame(0.01f);
        world.Scenes.Load("Scan");   // asked during no frame: at once
        Assert.True(menu.IsGone());
        Assert.False(kept.IsGone());
        Assert.NotNull(world.FindObject("Camera"));
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);
        // Other entries may have been logged during the frame, so only the closing calls are
        // compared: disabling must come before destruction.
        Assert.Equal(["menu:disable", "menu:destroy"], log.Entries.Where(e => e.EndsWith("disable") || e.EndsWith("destroy")));
    }

    [Fact]
    public void Load_AskedDuringAFrame_HappensAtItsEnd()
    {
        using var world = WorldFactory.Create();
        world.Scenes.AddFromText(0, "A", """{ "objects": [ { "name": "InA" } ] }""");
        world.Scenes.AddFromText(1, "B", """{ "objects": [ { "name": "InB" } ] }""");
        world.Scenes.Load(0);
        var loader = world.CreateObject("loader").AddComponent<LoadOnFrame>();
        world.Frame(0.01f);
        Assert.True(loader.SawOldSceneAfterAsking);
        Assert.Null(world.FindObject("InA"));
        Assert.NotNull(world.FindObject("InB"));
    }

    /// <summary>
    /// Asks for the other scene from within a frame and looks at once for an object of the old one,
    /// which must still be there.
    /// </summary>
    private sealed class LoadOnFrame : Folio.Engine.Components.Component
    {
        public bool SawOldSceneAfterAsking;
        protected internal override void OnFrame()
        {
            World.Scenes.Load(1);
            SawOldSceneAfterAsking = World.FindObject("InA") is not null;
        }
    }

    [Fact]
    public void Load_FaultyScene_LeavesTheCurrentSceneStanding()
    {
        using var world = WorldFactory.Create();
        world.Scenes.AddFromText(0, "A", """{ "objects": [ { "name": "InA" } ] }""");
        world.Scenes.AddFromText(1, "Bad", """{ "objects": [ { "name": "X", "components": [ { "type": "Missing" } ] } ] }""");
        world.Scenes.Load(0);
        // Adding the faulty text raised no error; the unknown component type comes to light only
        // when the scene is loaded.
        Assert.Throws<Folio.Engine.Scenes.SceneFileException>(() => world.Scenes.Load(1));
        Assert.NotNull(world.FindObject("InA"));
        Assert.Equal(0, world.Scenes.ActiveBuildIndex);
    }
}
