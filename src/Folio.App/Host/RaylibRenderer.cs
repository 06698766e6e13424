namespace Folio.App.Host;

using Folio.Engine;
using Folio.Engine.Rendering;
using Raylib_cs;

/// <summary>
/// Draws a world's frame in the window (frame step 7): <see cref="DrawScene"/> begins the frame, draws the
/// cameras and the UI layer; the world then runs the GUI passes; <see cref="DrawGui"/> draws their records,
/// takes the screenshots asked for (from the frame buffer, before it is shown) and presents the frame.
/// </summary>
/// <remarks>With a side-by-side stereo pair on (two cameras, one on each half of the screen), the UI layer
/// and the GUI are drawn once for each eye, each the whole screen's layout at half size in the middle of
/// its half, so both eyes of a headset see the same HUD; the UI and the GUI then take the pointer where
/// they are drawn, in either eye (see <see cref="Folio.Engine.Input.InputState.SetOverlayPlacement"/>).</remarks>
internal sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly Fonts _fonts;
    private readonly TextImages _text;
    private readonly SceneDrawer _scene;
    private readonly OverlayDrawer _overlay;
    private readonly WebViewDrawer _web;
    private readonly SmoothedTarget _smooth = new();
    private readonly List<string> _screenshots = new();
    private bool _stereo; // the cameras drawn this frame (the last, before they are) are a stereo pair

    public RaylibRenderer(string? contentRoot, Action<string> warn)
    {
        _fonts = new Fonts(contentRoot, warn);
        _text = new TextImages(_fonts);
        _scene = new SceneDrawer(_gpu, _text);
        _overlay = new OverlayDrawer(_gpu, _fonts);
        _web = new WebViewDrawer(_gpu);
    }

    /// <summary>The card copies of the textures drawn (the benchmarks read its upload counters).</summary>
    internal GpuResources Gpu => _gpu;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(path);

    /// <summary>Raised after a screenshot was written, with its path.</summary>
    public event Action<string>? ScreenshotWritten;

    public void DrawScene(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // an opaque web view across the screen hides the scene and the UI under it: only the rest is drawn
        var shown = _stereo ? null : _web.RowsLeftShown(world);
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // the 3D part smoothed (drawn at twice the size, then shrunk); the flat layers above it are drawn
        // on whole pixels, where more samples add nothing
        if (_smooth.Begin(width, height))
        {
            _scene.Draw(world, _smooth.Size.Width, _smooth.Size.Height, shown);
            _smooth.End(width, height);
        }
        else _scene.Draw(world, width, height, shown);
        bool stereo = IsStereoPair(_scene.Cameras);
        if (stereo != _stereo) PlaceOverlay(world, stereo);
        _stereo = stereo;
        if (_stereo) shown = null;
        if (shown is { } rows)
            Raylib.BeginScissorMode(0, (int)MathF.Floor(rows.Top), world.Screen.Width, (int)MathF.Ceiling(rows.Bottom - rows.Top));
        OverlayDrawer.DrawScanLines(world);
        ForEachEye(world, () => _overlay.DrawUi(world));
        if (shown is not null) Raylib.EndScissorMode();
        _web.Draw(world);
    }

    public void DrawGui(World world)
    {
        ForEachEye(world, () => _overlay.DrawGui(world));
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

    /// <summary>True when <paramref name="cameras"/> hold a side-by-side pair: one on the left half of the
    /// screen and one on the right, each the full height.</summary>
    internal static bool IsStereoPair(IReadOnlyList<Camera> cameras)
    {
        bool left = false, right = false;
        foreach (var c in cameras)
        {
            var v = c.viewport;
            if (MathF.Abs(v.Height - 1) > 0.01f || MathF.Abs(v.Y) > 0.01f || MathF.Abs(v.Width - 0.5f) > 0.01f) continue;
            if (MathF.Abs(v.X) < 0.01f) left = true;
            else if (MathF.Abs(v.X - 0.5f) < 0.01f) right = true;
        }
        return left && right;
    }

    /// <summary>Tells the world's input where the 2D layers are drawn: in stereo, each eye holds the whole
    /// layout at half size, a quarter of the height down; a point in either eye is that eye's layout point.</summary>
    private static void PlaceOverlay(World world, bool stereo)
    {
        if (!stereo)
        {
            world.Input.SetOverlayPlacement(null, null);
            return;
        }
        world.Input.SetOverlayPlacement(
            p =>
            {
                float w = world.Screen.Width, h = world.Screen.Height;
                float eye = p.X < w / 2 ? 0 : w / 2;
                return new System.Numerics.Vector2((p.X - eye) * 2, (p.Y - h / 4) * 2);
            },
            p => new System.Numerics.Vector2(p.X / 2, world.Screen.Height / 4 + p.Y / 2)); // aims at the left eye's
    }

    /// <summary>Runs <paramref name="draw"/> once, or in stereo once for each eye, scaled into its half.</summary>
    private void ForEachEye(World world, Action draw)
    {
        if (!_stereo)
        {
            draw();
            return;
        }
        float w = world.Screen.Width, h = world.Screen.Height;
        for (int eye = 0; eye < 2; eye++)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(eye * w / 2, h / 4, 0);
            Rlgl.Scalef(0.5f, 0.5f, 1);
            draw();
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>The in-app web views' drawing.</summary>
    public WebViewDrawer WebViews => _web;

    public void Dispose()
    {
        _scene.Dispose();
        _smooth.Dispose();
        _text.Dispose();
        _fonts.Dispose();
        _gpu.Dispose();
    }
}
