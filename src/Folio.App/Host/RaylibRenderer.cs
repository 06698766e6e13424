namespace Folio.App.Host;

using Folio.Engine;
using Folio.Engine.Rendering;
using Raylib_cs;

/// <summary>
/// Draws a world's frame in the window (frame step 7): <see cref="DrawScene"/> begins the frame, draws the
/// cameras and the UI layer; the world then runs the GUI passes; <see cref="DrawGui"/> draws their records,
/// takes the screenshots asked for (from the frame buffer, before it is shown) and presents the frame.
/// </summary>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly Fonts _fonts;
    private readonly TextImages _text;
    private readonly SceneDrawer _scene;
    private readonly OverlayDrawer _overlay;
    private readonly WebViewDrawer _web;
    private readonly List<string> _screenshots = new();

    public RaylibRenderer(string? contentRoot, Action<string> warn)
    {
        _fonts = new Fonts(contentRoot, warn);
        _text = new TextImages(_fonts);
        _scene = new SceneDrawer(_gpu, _text);
        _overlay = new OverlayDrawer(_gpu, _fonts);
        _web = new WebViewDrawer(_gpu);
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    /// <summary>The card copies of the textures drawn (the benchmarks read its upload counters).</summary>
    internal GpuResources Gpu => _gpu;

    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Raised after a screenshot was written, with its path.</summary>
    public event Action<string>? ScreenshotWritten;

    public void DrawScene(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        _scene.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _overlay.DrawUi(world);
        _web.Draw(world);
    }

    public void DrawGui(World world)
    {
        _overlay.DrawGui(world);
        ScreenCapturer.TakeIfWanted(world);
        if (_screenshots.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            foreach (var path in _screenshots)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (Raylib.ExportImage(image, path)) ScreenshotWritten?.Invoke(path);
                else world.Log.Error($"the screenshot '{path}' could not be written");
            }
            Raylib.UnloadImage(image);
            _screenshots.Clear();
        }
        Raylib.EndDrawing();
        _text.EndFrame();
    }

    /// <summary>The in-app web views' drawing.</summary>
    public WebViewDrawer WebViews => _web;

    public void Dispose()
    {
        _scene.Dispose();
        _text.Dispose();
        _fonts.Dispose();
        _gpu.Dispose();
    }
}
