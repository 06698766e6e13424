namespace Folio.Components.Tests.Video;

using System.Numerics;
using Folio.Components.Recognition;
using Folio.Components.Video;
using Folio.Engine;
using Folio.Engine.Physics;
using Folio.Engine.Registry;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.UI;
using Folio.Platform;
using Folio.Tests.Video;

/// <summary>
/// A headless world for the video components, with the app's registry, a camera at the origin looking
/// along +z (so that taps reach colliders in front of it), and, on request, the scan scene's tracking
/// manager loaded as build index 1. Players are made on inactive objects, set up by the test, then
/// activated, as a bundle's content is. Frames run in step with the wall clock (<see cref="VideoWorld"/>).
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    private const string ScanScene = """
    { "objects": [
      { "name": "ScanLine", "components": [ { "type": "ScanLineOverlay" } ] },
      { "name": "TrackingManager", "components": [
          { "type": "TrackingManagerZOLT", "settings": { "scanLine": { "ref": "ScanLine" } } } ] } ] }
    """;

    public PlayerRig(bool scanScene = false)
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        World = new World(registry, randomSeed: 7);
        World.Log.WriteToConsole = false;
        if (scanScene)
        {
            World.Scenes.AddFromText(1, "scan", ScanScene);
            World.Scenes.Load(1);
            World.Frame(VideoWorld.Step);
        }
        var camera = World.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>();
    }

    public World World { get; }

    public TrackingManagerZOLT? Tracking => World.Find<TrackingManagerZOLT>();

    public IEnumerable<string> Lines => World.Log.Lines.Select(l => l.Text);

    public int Count(string line) => Lines.Count(l => l == line);

    public static VideoClip Clip(string path) => new(path) { Name = Path.GetFileName(path) };

    /// <summary>A player on a mesh (or, with <paramref name="rawImage"/>, on a raw image), set up by
    /// <paramref name="set"/> before its object becomes active; autoplay off unless <paramref name="set"/> says so.</summary>
    public MediaPlayerCtrlV2QARN Player(Action<MediaPlayerCtrlV2QARN> set, bool rawImage = false, SceneObject? parent = null, string name = "Video")
    {
        var obj = World.CreateObject(name, parent);
        obj.SetActive(false);
        if (rawImage) obj.AddComponent<UiRawImage>();
        else
        {
            obj.AddComponent<MeshFilter>().sharedMesh = World.BuiltIn.Mesh(PrimitiveShape.Plane);
            obj.AddComponent<MeshRenderer>();
        }
        var player = obj.AddComponent<MediaPlayerCtrlV2QARN>();
        player.autoPlay = false;
        set(player);
        obj.SetActive(true);
        return player;
    }

    /// <summary>A clip player, its facility prepared and its first request made (played, then waited for).</summary>
    public MediaPlayerCtrlV2QARN PlayingClip(string path, Action<MediaPlayerCtrlV2QARN>? set = null)
    {
        var player = Player(p =>
        {
            p.mode = MediaPlayerCtrlV2QARN.VideoPlaybackMode.VideoClip;
            p.currentVideo = Clip(path);
            set?.Invoke(p);
        });
        player.Play();
        Assert.True(RunUntil(() => player.Facility!.IsPlaying, 20), "the clip did not start: " + string.Join(" | ", Lines));
        return player;
    }

    public bool RunUntil(Func<bool> done, double timeoutSeconds = 10) => VideoWorld.RunUntil(World, done, timeoutSeconds);

    public void Run(double seconds) => VideoWorld.Run(World, seconds);

    /// <summary>A button in front of the camera: an object with a box collider; buttons of different
    /// <paramref name="slot"/>s lie side by side, all inside the portrait screen's view.</summary>
    public SceneObject Button(string name, float slot = 0)
    {
        var obj = World.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(slot * 0.6f, 0, 8);
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    /// <summary>A tap on <paramref name="button"/>: the pointer goes down on it in one frame and up in the next.</summary>
    public void Tap(SceneObject button)
    {
        var camera = World.Find<Camera>()!;
        var p = camera.WorldToScreenPoint(button.Transform.Position);
        World.Input.SetPointer(new Vector2(p.X, p.Y), true);
        World.Frame(VideoWorld.Step);
        World.Input.SetPointer(new Vector2(p.X, p.Y), false);
        World.Frame(VideoWorld.Step);
    }

    /// <summary>Disposes the world.</summary>
    public void Dispose() => World.Dispose();
}
