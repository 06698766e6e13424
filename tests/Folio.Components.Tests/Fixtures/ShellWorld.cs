namespace Folio.Components.Tests.Fixtures;

using Folio.Components.Recognition;
using Folio.Components.Shell;
using Folio.Engine;
using Folio.Engine.Input;
using Folio.Engine.Registry;
using Folio.Engine.Resources;
using Folio.Engine.Scene;
using Folio.Engine.Scenes;
using Folio.Platform;
using Folio.Platform.Device;

/// <summary>
/// A headless scene with the HUD's menus, torch, flash and loading animations, the in-app web view with
/// its template and toolbar canvas, and the tracking manager, on a 540 x 960 portrait screen, stepped with
/// a fixed clock of 60 frames a second. The toolbar's sprites are one-pixel textures of their own, so the
/// GUI records tell which button was drawn. Its tracking manager becomes the class-wide shared instance:
/// tests that use this scene belong to the class-wide state collection.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public const float Step = 1 / 60f;

    private const string Scene = """
    { "objects": [
      { "name": "TrackingManager", "components": [ { "type": "TrackingManagerZOLT" } ] },
      { "name": "HUD", "components": [
          { "type": "CanvasManagerQARN", "settings": {
              "flashlightOnSound": { "ref": "HUD/Sound" }, "flashlightOffSound": { "ref": "HUD/Sound" },
              "menuButtonSound": { "ref": "HUD/Sound" }, "screenshotSound": { "ref": "HUD/Sound" },
              "webViewSound": { "ref": "HUD/Sound" },
              "menu": { "ref": "HUD/Menu" }, "instructionMenu": { "ref": "HUD/Instructions" },
              "flashlightBlueOutline": { "ref": "HUD/Blue Outline" }, "flashlightNoOutline": { "ref": "HUD/No Outline" },
              "whiteScreen": { "ref": "HUD/White Screen" },
              "loadingGif": { "ref": "HUD/Loading Gif" }, "horizLoadingGif": { "ref": "HUD/Horiz Loading Gif" },
              "loadingWebAnimation": { "ref": "HUD/Web Animation" }, "loadingWebAnimation2": { "ref": "HUD/Web Animation 2" },
              "websiteImage": { "ref": "HUD/Website Image" } } } ],
        "children": [
          { "name": "Sound", "components": [ { "type": "AudioSource" } ] },
          { "name": "Menu", "active": false },
          { "name": "Instructions", "active": false },
          { "name": "Blue Outline" },
          { "name": "No Outline", "active": false },
          { "name": "White Screen", "active": false, "components": [ { "type": "UiImage" } ] },
          { "name": "Loading Gif", "active": false, "components": [ { "type": "UiRawImage" } ] },
          { "name": "Horiz Loading Gif", "active": false, "components": [ { "type": "UiRawImage" } ] },
          { "name": "Web Animation", "active": false, "components": [ { "type": "UiRawImage" } ] },
          { "name": "Web Animation 2", "active": false },
          { "name": "Website Image", "active": false, "components": [ { "type": "UiImage" } ] } ] },
      { "name": "Web View Template", "active": false, "components": [ { "type": "WebView" } ] },
      { "name": "Web Canvas", "active": false },
      { "name": "In-App Web View", "components": [
          { "type": "InAppWebViewZOLT", "settings": { "webViewPrefab": { "ref": "Web View Template" }, "newCanvas": { "ref": "Web Canvas" } } } ] } ] }
    """;

    private readonly string _cacheFolder = Path.Combine(Path.GetTempPath(), "folio-components-tests", Guid.NewGuid().ToString("N"));

    public ShellWorld()
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        World = new World(registry);
        World.Log.WriteToConsole = false;
        World.Http.Cache.Folder = _cacheFolder;
        SetScreen(540, 960, ScreenOrientation.Portrait);
        SceneFileReader.ReadIntoScene(World, Scene, "shell-test.json");
        Hud = World.Find<CanvasManagerQARN>()!;
        Web = World.Find<InAppWebViewZOLT>()!;
        Tracking = World.Find<TrackingManagerZOLT>()!;
        Web.leftArrow = SpriteOf(1);
        Web.arrow = SpriteOf(2);
        Web.arrowGhost = SpriteOf(3);
        Web.refresh = SpriteOf(4);
        Web.share = SpriteOf(5);
        Web.searchy = SpriteOf(6);
        Web.doneSprite = SpriteOf(7);
    }

    public World World { get; }
    public CanvasManagerQARN Hud { get; }
    public InAppWebViewZOLT Web { get; }
    public TrackingManagerZOLT Tracking { get; }

    public SceneObject HudChild(string name) => World.FindObject("HUD")!.Transform.Find(name)!.SceneObject;

    public void SetScreen(int width, int height, ScreenOrientation orientation)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.Screen.Orientation = orientation;
    }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Step);
    }

    /// <summary>Frames for <paramref name="seconds"/> of frame time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of
    /// wall time. The browser answers on pool threads: each frame gives them the processor.</summary>
    public void FramesUntil(Func<bool> done, string what, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"gave up waiting for {what} after {seconds} s");
            World.Frame(Step);
            Thread.Sleep(2);
        }
    }

    /// <summary>A tap at <paramref name="at"/>: down in one frame, up in the next.</summary>
    public void Tap(System.Numerics.Vector2 at)
    {
        World.Input.SetPointer(at, true);
        Frames();
        World.Input.SetPointer(at, false);
        Frames();
    }

    /// <summary>The toolbar's button at <paramref name="button"/>'s place as drawn by the last GUI pass, or none.</summary>
    public Engine.Gui.GuiCommand? Drawn(InAppWebViewZOLT.ToolbarButton button)
    {
        var rect = InAppWebViewZOLT.Layout(button, World.Screen.Width, World.Screen.Height, World.Screen.Orientation == ScreenOrientation.Portrait);
        return World.Gui.Commands.LastOrDefault(c => c.Rect == rect);
    }

    public System.Numerics.Vector2 CentreOf(InAppWebViewZOLT.ToolbarButton button) =>
        InAppWebViewZOLT.Layout(button, World.Screen.Width, World.Screen.Height, World.Screen.Orientation == ScreenOrientation.Portrait).Centre;

    private static Sprite SpriteOf(byte shade) => new(new Texture(1, 1, [shade, shade, shade, 255]));

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
        try { Directory.Delete(_cacheFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
