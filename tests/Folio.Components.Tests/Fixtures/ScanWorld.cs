namespace Folio.Components.Tests.Fixtures;

using Folio.Components.Recognition;
using Folio.Components.Shell;
using Folio.Engine;
using Folio.Engine.Registry;
using Folio.Engine.Scene;
using Folio.Engine.Scenes;
using Folio.Engine.UI;
using Folio.Platform;
using Folio.Platform.AR;

/// <summary>
/// A headless scan scene: the "Reco" object with cloud recognition and the loader, the image-target
/// template, the scan-line overlay, the tracking manager and a HUD with its debug lines, slider and
/// animations; stepped with a fixed clock of 60 frames a second. The recognition service is absent (the
/// component's address is left empty, so it reports an init error and never queries): the test raises
/// its events through <see cref="ArDriver"/>.
/// </summary>
internal sealed class ScanWorld : IDisposable
{
    public const float Step = 1 / 60f;

    private const string Scene = """
    { "objects": [
      { "name": "Reco", "tag": "Reco", "components": [
          { "type": "CloudRecognition", "settings": { "serviceAddress": "" } },
          { "type": "GrabFileFromURLZOLT", "settings": {
              "ImageTargetTemplate": { "ref": "Template" },
              "scanLine": { "ref": "ScanLine" },
              "canvasManagerGoesHere": { "ref": "HUD" } } } ] },
      { "name": "Template", "components": [ { "type": "ImageTarget" } ] },
      { "name": "ScanLine", "components": [ { "type": "ScanLineOverlay" } ] },
      { "name": "TrackingManager", "components": [
          { "type": "TrackingManagerZOLT", "settings": { "scanLine": { "ref": "ScanLine" } } } ] },
      { "name": "HUD", "components": [
          { "type": "CanvasManagerQARN", "settings": {
              "trackableFoundSound": { "ref": "HUD/Found" },
              "progressSlider": { "ref": "HUD/Progress" },
              "debugText1": { "ref": "HUD/Debug1" },
              "debugText2": { "ref": "HUD/Debug2" },
              "debugText3": { "ref": "HUD/Debug3" },
              "debugText4": { "ref": "HUD/Debug4" },
              "scanningForContentImage": { "ref": "HUD/Scanning" },
              "loadingAnimation": { "ref": "HUD/Loading" } } } ],
        "children": [
          { "name": "Found", "components": [ { "type": "AudioSource" } ] },
          { "name": "Progress", "active": false, "components": [ { "type": "UiSlider" } ] },
          { "name": "Debug1", "components": [ { "type": "UiTextLabel" } ] },
          { "name": "Debug2", "components": [ { "type": "UiTextLabel" } ] },
          { "name": "Debug3", "components": [ { "type": "UiTextLabel" } ] },
          { "name": "Debug4", "components": [ { "type": "UiTextLabel" } ] },
          { "name": "Scanning", "components": [ { "type": "UiImage" } ] },
          { "name": "Loading", "active": false, "components": [ { "type": "UiImage" } ] } ] }{{EXTRA}} ] }
    """;

    private readonly string _cacheFolder = Path.Combine(Path.GetTempPath(), "folio-components-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The scan scene; <paramref name="extraObjects"/> (JSON objects, comma first) are added to its
    /// roots, and with <paramref name="buildIndex"/> it is loaded as that scene of the world's library
    /// (build index 1 is the scan scene proper), else read straight into the world.</summary>
    public ScanWorld(string extraObjects = "", int? buildIndex = null)
    {
        var registry = ComponentRegistry.CreateDefault();
        PlatformComponentTypes.RegisterAll(registry);
        ComponentTypes.RegisterAll(registry);
        World = new World(registry);
        World.Log.WriteToConsole = false;
        World.Http.Cache.Folder = _cacheFolder;
        World.Http.Timeout = TimeSpan.FromSeconds(20);
        var json = Scene.Replace("{{EXTRA}}", extraObjects, StringComparison.Ordinal);
        if (buildIndex is { } index)
        {
            World.Scenes.AddFromText(index, "scan-test", json);
            World.Scenes.Load(index);
        }
        else SceneFileReader.ReadIntoScene(World, json, "scan-test.json");
        Reco = World.FindWithTag("Reco")!.GetComponent<CloudRecognition>()!;
        Loader = Reco.GetComponent<GrabFileFromURLZOLT>()!;
        Template = World.FindObject("Template")!.GetComponent<ImageTarget>()!;
        Hud = World.Find<CanvasManagerQARN>()!;
        TrackingManager = World.Find<TrackingManagerZOLT>()!;
    }

    public World World { get; }
    public CloudRecognition Reco { get; }
    public GrabFileFromURLZOLT Loader { get; }
    public ImageTarget Template { get; }
    public CanvasManagerQARN Hud { get; }
    public TrackingManagerZOLT TrackingManager { get; }

    public UiSlider Slider => Label<UiSlider>("Progress");

    public string DebugText(int line) => Label<UiTextLabel>("Debug" + line).text;

    public SceneObject HudChild(string name) => World.FindObject("HUD")!.Transform.Find(name)!.SceneObject;

    public IEnumerable<string> LogTexts => World.Log.Lines.Select(l => l.Text);

    public int Count(string line) => LogTexts.Count(t => t == line);

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) World.Frame(Step);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall time.</summary>
    public void FramesUntil(Func<bool> done, string what, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"gave up waiting for {what} after {seconds} s");
            World.Frame(Step);
            // downloads run on pool threads: give them the processor between frames
            Thread.Yield();
        }
    }

    private T Label<T>(string child) where T : class => HudChild(child).GetComponent<T>()!;

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
        try { Directory.Delete(_cacheFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
