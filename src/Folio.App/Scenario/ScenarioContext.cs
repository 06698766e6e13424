namespace Folio.App.Scenario;

using System.Numerics;
using Folio.App.Host;
using Folio.Engine;
using Folio.Engine.Logging;
using Folio.Engine.Scene;

/// <summary>What steps work with: the world, the host (window or headless), the scripted pointer and
/// keys, the log as seen since the scenario began, and where screenshots go.</summary>
public sealed class ScenarioContext
{
    private readonly List<LogLine> _lines = new();

    internal ScenarioContext(AppHost host, string screenshotFolder, float frameSeconds)
    {
        Host = host;
        ScreenshotFolder = screenshotFolder;
        FrameSeconds = frameSeconds;
        host.World.Log.LineWritten += _lines.Add;
    }

    internal AppHost Host { get; }

    public World World => Host.World;

    public bool Headless => Host.Headless;

    public string ScreenshotFolder { get; }

    /// <summary>The length of every scenario frame in seconds: scenarios run on a fixed clock, so they
    /// repeat.</summary>
    public float FrameSeconds { get; }

    /// <summary>Every log line written since the scenario began.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Lines before this index were matched by earlier expectations (or came before them).</summary>
    public int LogCursor { get; set; }

    /// <summary>Set by a step that ends the scenario successfully.</summary>
    public bool Finished { get; set; }

    /// <summary>Where the pointer is and whether it is held; the world reads this each frame.</summary>
    public void Pointer(Vector2 at, bool held) => World.Input.SetPointer(at, held);

    public void Resize(int width, int height) => Host.SetWindowSize(width, height);

    public void Orient(Folio.Engine.Input.ScreenOrientation orientation) => Host.SetOrientation(orientation);

    public void Screenshot(string path) => Host.Renderer!.RequestScreenshot(path);

    /// <summary>Where <paramref name="target"/> is on the screen now.</summary>
    public Vector2 Locate(ScreenTarget target)
    {
        switch (target.Kind)
        {
            case ScreenTarget.By.Point:
                return target.Point;
            case ScreenTarget.By.Ui:
                return World.Input.OverlayToScreen(World.Ui.ScreenRectOf(FindObject(target.Path)).Centre);
            default:
                var o = FindObject(target.Path);
                var camera = World.MainCamera
                    ?? throw Fail($"there is no enabled camera to find '{o.Path}' on the screen");
                var p = camera.WorldToScreenPoint(o.Transform.Position);
                if (p.Z <= 0) throw Fail($"'{o.Path}' is behind the main camera");
                return new Vector2(p.X, p.Y);
        }
    }

    public SceneObject FindObject(string path) =>
        World.FindObject(path) ?? throw Fail($"there is no active object '{path}'");

    /// <summary>Ends the scenario with a failure of the current step.</summary>
    public ScenarioFailure Fail(string message) => new(message);
}

/// <summary>A step that could not go on; the runner names the step and exits non-zero.</summary>
public sealed class ScenarioFailure(string message) : Exception(message);
