namespace Folio.Components.Tests.Fixtures;

using System.Numerics;
using Folio.Engine;
using Folio.Engine.Registry;
using Folio.Engine.Scene;
using Folio.Platform;

/// <summary>
/// A headless scene of page content loaded as the scene of a chosen build index (1 is the scan scene),
/// with a camera at the origin looking along +z over a 540 by 960 screen, stepped with a fixed clock.
/// The pointer is moved and pressed as the host would feed it, so presses reach colliders through the
/// engine's own picking.
/// </summary>
internal sealed class ContentScene : IDisposable
{
    public const float Step = 1 / 60f;

    public ContentScene(string objects, int buildIndex = 1, float step = Step)
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        World = new World(registry);
        World.Log.WriteToConsole = false;
        FrameStep = step;
        var json = $$"""
        { "objects": [
          { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] }{{(objects.Length > 0 ? "," : "")}}
          {{objects}} ] }
        """;
        World.Scenes.AddFromText(buildIndex, "content-test", json);
        World.Scenes.Load(buildIndex);
    }

    public World World { get; }

    public float FrameStep { get; }

    /// <summary>The middle of the screen, where the camera sees the point (0, 0, z).</summary>
    public static readonly Vector2 Middle = new(270, 480);

    public SceneObject Object(string path) => World.FindObject(path.Split('/')[0]) is { } root && path.Contains('/')
        ? root.Transform.Find(path[(path.IndexOf('/') + 1)..])!.SceneObject
        : World.FindObject(path)!;

    public T Get<T>(string path) where T : class => Object(path).GetComponent<T>()!;

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(FrameStep);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameStep));

    /// <summary>Pointer down at <paramref name="at"/> for one frame.</summary>
    public void Press(Vector2 at)
    {
        World.Input.SetPointer(at, held: true);
        Frames();
    }

    /// <summary>The held pointer moves to <paramref name="to"/> for one frame.</summary>
    public void HoldAt(Vector2 to)
    {
        World.Input.SetPointer(to, held: true);
        Frames();
    }

    public void Release()
    {
        World.Input.SetPointer(World.Input.PointerPosition, held: false);
        Frames();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    public int Errors => World.Log.Lines.Count(l => l.Level == Folio.Engine.Logging.LogLevel.Error);

    public IEnumerable<string> LogTexts => World.Log.Lines.Select(l => l.Text);

    /// <summary>Disposes the world.</summary>
    public void Dispose() => World.Dispose();
}
