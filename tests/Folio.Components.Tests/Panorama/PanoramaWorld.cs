namespace Folio.Components.Tests.Panorama;

using Folio.Engine;
using Folio.Engine.Registry;
using Folio.Platform;

/// <summary>A headless world with every component type registered, loaded as the scan scene (build index 1)
/// or another scene from a scene text (<c>beforeLoad</c> sets up devices and the screen before creation), stepped with a fixed clock of 60 frames a second.</summary>
internal sealed class PanoramaWorld : IDisposable
{
    public const float Step = 1 / 60f;

    public PanoramaWorld(string sceneJson, int buildIndex, Action<World>? beforeLoad = null)
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        World = new World(registry);
        World.Log.WriteToConsole = false;
        beforeLoad?.Invoke(World);
        World.Scenes.AddFromText(buildIndex, "test-scene", sceneJson);
        World.Scenes.Load(buildIndex);
    }

    public World World { get; }

    /// <summary>A press and release at a screen point (pixels, top-left origin), a frame each.</summary>
    public void Tap(System.Numerics.Vector2 point)
    {
        World.Input.SetPointer(point, held: true);
        Frames();
        World.Input.SetPointer(point, held: false);
        Frames();
    }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Step);
    }

    /// <summary>Disposes the world.</summary>
    public void Dispose() => World.Dispose();
}
