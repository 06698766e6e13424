namespace Folio.App.Tests.Host;

using Folio.App.Host;
using Folio.Engine;
using Folio.Engine.Geometry;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;
using Folio.Engine.UI;
using Folio.Platform.AR;

/// <summary>The HUD's place in the drawing order, in this process's own window (the test command gives
/// every test a display): the scan line lies under the UI layer's panels, and in stereo both eyes see
/// the HUD.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudDrawingTests : IDisposable
{
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"folio-hud-drawing-{Guid.NewGuid():N}.png");

    public void Dispose() => File.Delete(_shot);

    private static void NeedsDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test opens a window: run it through ./folio test or xvfb-run");

    /// <summary>A UI canvas with one opaque panel anchored between <paramref name="min"/> and <paramref name="max"/>.</summary>
    private static Folio.Engine.Scene.SceneObject Panel(World world, Color colour, float[] min, float[] max)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var panel = world.CreateObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = panel.AddComponent<UiRect>();
        rect.anchorMin = new System.Numerics.Vector2(min[0], min[1]);
        rect.anchorMax = new System.Numerics.Vector2(max[0], max[1]);
        rect.size = System.Numerics.Vector2.Zero;
        panel.AddComponent<UiImage>().color = colour;
        return panel;
    }

    private Texture Draw(AppHost host)
    {
        host.Renderer!.RequestScreenshot(_shot);
        host.Step(1 / 60f);
        return PictureDecoder.Decode("hud drawing", File.ReadAllBytes(_shot));
    }

    private static (int R, int G, int B) At(Texture shot, int x, int y)
    {
        var c = shot.GetPixel(x, y);
        return ((int)Math.Round(c.R * 255), (int)Math.Round(c.G * 255), (int)Math.Round(c.B * 255));
    }

    // a panel over the whole screen (as the instructions dialog over its part) hides the scan line
    [Fact]
    public void ScanLine_LiesUnderTheUiLayer()
    {
        NeedsDisplay();
        using var host = AppHost.Open(headless: false, 200, 300);
        var world = host.World;
        world.Log.WriteToConsole = false;
        world.CreateObject("Camera").AddComponent<Camera>().backgroundColor = Color.Black;
        var reco = world.CreateObject("Reco").AddComponent<CloudRecognition>();
        reco.serviceAddress = "http://127.0.0.1:9/"; // nothing answers: only its switch matters here
        var line = world.CreateObject("Scan Line").AddComponent<ScanLineOverlay>();
        line.lineColour = new Color(0, 1, 0, 1);
        line.lineThickness = 0.05f;
        Panel(world, new Color(0, 0, 1, 1), [0, 0], [1, 1]);
        for (int frame = 0; frame < 10; frame++)
        {
            var shot = Draw(host);
            Assert.NotNull(line.LineRect);
            var y = (int)(line.LineRect!.Value.Y + line.LineRect.Value.Height / 2);
            Assert.Equal((0, 0, 255), At(shot, 100, Math.Clamp(y, 0, 299)));
        }
    }

    // in stereo the HUD shows in both halves, the same in each
    [Fact]
    public void Stereo_TheHudInBothEyes()
    {
        NeedsDisplay();
        using var host = AppHost.Open(headless: false, 400, 200);
        var world = host.World;
        world.Log.WriteToConsole = false;
        var left = world.CreateObject("Left").AddComponent<Camera>();
        (left.viewport, left.backgroundColor) = (new ViewportRect(0, 0, 0.5f, 1), Color.Red);
        var right = world.CreateObject("Right").AddComponent<Camera>();
        (right.viewport, right.backgroundColor) = (new ViewportRect(0.5f, 0, 0.5f, 1), Color.Green);
        Panel(world, new Color(0, 0, 1, 1), [0, 0.9f], [0.1f, 1]); // the top-left corner, 40 x 20
        var corner = Panel(world, Color.White, [0.9f, 0.9f], [1, 1]); // the top-right corner, a button
        int clicks = 0;
        corner.AddComponent<UiButton>().onClick.AddListener(() => clicks++);

        var shot = Draw(host);
        // each eye: the whole layout at half size, in the middle of its half (rows 50 to 150)
        Assert.Equal((0, 0, 255), At(shot, 10, 55));
        Assert.Equal((0, 0, 255), At(shot, 210, 55));
        Assert.Equal((255, 255, 255), At(shot, 190, 55));
        Assert.Equal((255, 255, 255), At(shot, 390, 55));
        Assert.Equal((255, 0, 0), At(shot, 100, 100));  // the eyes' own pictures around the HUD
        Assert.Equal((0, 255, 0), At(shot, 300, 100));

        // the button takes a tap where either eye shows it, and not where the full-size layout had it
        foreach (var (x, y, expected) in new[] { (390f, 55f, 1), (190f, 55f, 2), (390f, 10f, 2) })
        {
            world.Input.SetPointer(new System.Numerics.Vector2(x, y), true);
            host.Step(1 / 60f);
            world.Input.SetPointer(new System.Numerics.Vector2(x, y), false);
            host.Step(1 / 60f);
            Assert.Equal(expected, clicks);
        }
    }
}
