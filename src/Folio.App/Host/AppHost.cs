namespace Folio.App.Host;

using System.Diagnostics;
using Folio.Engine;
using Folio.Engine.Input;
using Raylib_cs;

/// <summary>
/// The desktop host: a world with the app's components and scenes, and (unless headless) the resizable
/// window it is drawn in, phone-shaped (portrait) by default, with sound when the machine has an audio
/// device. <see cref="RunInteractive"/> runs the loop with the wall clock and the real mouse and keyboard;
/// the scenario runner calls <see cref="Step"/> with its own clock and input instead.
/// </summary>
/// <remarks>
/// Screen orientation follows the window's shape (portrait when taller than wide, else landscape left),
/// unless a scenario set a value of the same shape. <see cref="TurnKey"/> turns the window (swaps width and
/// height); a component asking for another orientation (setting <c>Screen.RequestedOrientation</c>, or
/// writing <c>Screen.Orientation</c> itself) gets the window turned to match from the next frame on. Main
/// thread only: raylib is not thread-safe.
/// </remarks>
internal sealed class AppHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const KeyboardKey TurnKey = KeyboardKey.F8;

    private readonly RaylibAudio? _audio;
    private Pages.EmbeddedContent? _embedded;   // the sample content server and recognition service
    private ScreenOrientation? _orientationSet;
    private ScreenOrientation _lastRequest = ScreenOrientation.Unknown;
    private ScreenOrientation _lastReported = ScreenOrientation.Unknown;
    private int _virtualWidth = DefaultWidth, _virtualHeight = DefaultHeight;

    private AppHost(World world, RaylibRenderer? renderer, RaylibAudio? audio)
    {
        World = world;
        Renderer = renderer;
        _audio = audio;
        world.Renderer = renderer;
        world.Audio.Device = audio;
    }

    public World World { get; }

    /// <summary>The window's renderer; none when headless.</summary>
    public RaylibRenderer? Renderer { get; }

    public bool Headless => Renderer is null;

    /// <summary>The user closed the window (never, headless).</summary>
    public bool WindowClosed => !Headless && Raylib.WindowShouldClose();

    /// <summary>Where the next <see cref="Open"/> takes its pages and content from: set once by the command
    /// line before the window opens (a scenario run opens the host itself); the built-in samples unless set.</summary>
    public static ContentSources Sources { get; set; } = ContentSources.Samples;

    /// <summary>Makes the world (the app's registry and scenes) and, unless <paramref name="headless"/>, opens the window.</summary>
    public static AppHost Open(bool headless, int width = DefaultWidth, int height = DefaultHeight)
    {
        var world = new World(AppComponents.CreateRegistry());
        world.Affinity.Pin();   // the window's loop is the world's one thread: a callback that forgets to post fails at once
        var content = ContentFolder.Find() ?? throw new DirectoryNotFoundException("the content folder (content/scenes) was not found beside or above the program");
        var sources = Sources;
        Pages.EmbeddedContent? embedded = null;
        Func<string, string>? origin = null;
        if (sources.Server is { } server)
        {
            // the publisher's server answers recognition and serves the bundles its pages name; the
            // addresses the scenes give the sample origin (recognition, the web view's start page) go there
            var to = server.ToString();
            origin = text => text.Replace(Pages.EmbeddedContent.SampleOrigin, to, StringComparison.Ordinal);
            world.Log.Info($"recognition service and content at {to}");
        }
        else
        {
            embedded = Pages.EmbeddedContent.Start(content, world.Registry, world.Log.Info, warn: world.Log.Warning,
                pagesDatabase: sources.PageDatabase, contentFolder: sources.ContentFolder);
            // videos from bundles need files; without a cache folder they go with this run's own files
            if (embedded.SessionFolder is { } session) world.Bundles.VideoFolder = Path.Combine(session, "videos");
            if (embedded.Port != Pages.EmbeddedContent.DefaultPort) origin = embedded.RewriteAddresses;
        }
        SceneList.AddTo(world, content, SceneRewrite.For(origin, embedded?.KeptDatabase ?? sources.PageDatabase, sources.StartPage));
        // the sample bundles name the usual origin too (a simple loader's bundle, a web texture's picture):
        // on a moved port or another server their requests (and web views, streamed video) go to the
        // server in use, not to whatever holds the port
        if (origin is not null) world.Http.AddressMap = origin;
        if (headless)
        {
            var host = new AppHost(world, null, null) { _embedded = embedded };
            host.SetWindowSize(width, height);
            host.SyncScreen();
            return host;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // 4x multisampling for the window; the 3D part is smoothed by the renderer itself as well
        // (SmoothedTarget), as some displays give the window fewer samples than it asked for
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Folio");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the phone's back button, not a way out
        var renderer = new RaylibRenderer(content, world.Log.Warning);
        var audio = RaylibAudio.TryOpen(world.Log.Info, world.Log.Warning);
        var opened = new AppHost(world, renderer, audio) { _embedded = embedded };
        ShellInput.Attach(world);
        opened.SyncScreen();
        return opened;
    }

    /// <summary>Width and height of the screen the world sees now.</summary>
    public (int Width, int Height) ScreenSize => Headless ? (_virtualWidth, _virtualHeight) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Resizes the window (or the headless screen). A window takes the new size from the next frame on.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a window of {width}x{height} cannot be shown");
        _virtualWidth = width;
        _virtualHeight = height;
        if (!Headless) Raylib.SetWindowSize(width, height);
        if (_orientationSet is { } o && IsPortrait(o) != (height > width)) _orientationSet = null;
    }

    /// <summary>Sets the orientation, turning the window when its shape does not fit.</summary>
    public void SetOrientation(ScreenOrientation orientation)
    {
        var (w, h) = ScreenSize;
        if (orientation != ScreenOrientation.Unknown && IsPortrait(orientation) != (h > w)) SetWindowSize(h, w);
        _orientationSet = orientation == ScreenOrientation.Unknown ? null : orientation;
        SyncScreen();
    }

    /// <summary>Swaps the window's width and height.</summary>
    public void Turn()
    {
        var (w, h) = ScreenSize;
        _orientationSet = null;
        SetWindowSize(h, w);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>: screen, (the caller's) input, the world, then sound.</summary>
    public void Step(float deltaSeconds)
    {
        HonourRequestedOrientation();
        SyncScreen();
        World.Frame(deltaSeconds);
        _audio?.Update();
    }

    /// <summary>The window's loop with the wall clock and the real mouse and keyboard, until the window
    /// closes or the world asks to quit.</summary>
    public void RunInteractive()
    {
        if (Headless) throw new InvalidOperationException("an interactive run needs the window");
        Raylib.SetTargetFPS(60);
        World.Log.Info($"Folio: {TurnKey} turns the window; Escape and Backspace are the back button");
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Raylib.WindowShouldClose() && !World.QuitRequested)
        {
            if (Raylib.IsKeyPressed(TurnKey)) Turn();
            FeedLiveInput();
            double now = clock.Elapsed.TotalSeconds;
            Step((float)Math.Min(now - last, 0.1)); // a stall (a breakpoint, a dragged window) is not a leap in time
            last = now;
        }
    }

    private void FeedLiveInput()
    {
        ShellInput.Feed(World);
        var input = World.Input;
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        var held = new HashSet<Key>();
        foreach (var (board, key) in KeyMap.Keys)
            if (Raylib.IsKeyDown(board)) held.Add(key);
        foreach (var (_, key) in KeyMap.Keys)
        {
            if (held.Contains(key)) input.PressKey(key);
            else input.ReleaseKey(key);
        }
    }

    private void HonourRequestedOrientation()
    {
        // a component that wrote the orientation itself asks for it as much as one that set the request
        if (World.Screen.Orientation != _lastReported && World.Screen.Orientation != ScreenOrientation.Unknown)
            SetOrientation(World.Screen.Orientation);
        var requested = World.Screen.RequestedOrientation;
        if (requested == _lastRequest) return;
        _lastRequest = requested;
        if (requested != ScreenOrientation.Unknown) SetOrientation(requested);
    }

    private void SyncScreen()
    {
        var (w, h) = ScreenSize;
        var screen = World.Screen;
        screen.Width = Math.Max(1, w);
        screen.Height = Math.Max(1, h);
        screen.Orientation = _orientationSet is { } o && IsPortrait(o) == (h > w) ? o
            : h > w ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        _lastReported = screen.Orientation;
    }

    private static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    public void Dispose()
    {
        World.Quit();
        World.Renderer = null;
        World.Audio.Device = null;
        World.Dispose();
        _audio?.Dispose();
        if (Renderer is not null)
        {
            Renderer.Dispose();
            Raylib.CloseWindow();
        }
        _embedded?.Dispose();
        Folio.Platform.Web.WebBrowser.Shutdown();
    }
}
