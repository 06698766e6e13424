/*
 * Runs the app on a scenario file through AppProcess.Run, then decodes the screenshots left in a
 * temporary folder and compares single pixels with expected colours. In the first test most of the
 * sampled positions are computed: Expected loads the fixture scene into a World in the test
 * process and projects world points through its main camera, so the window's picture is held
 * against the engine's own geometry. The second test samples fixed positions near the edges and
 * the middle. Both check the exit code before opening a screenshot, so a failed run reports its
 * console output and not a missing file.
 */
namespace Folio.App.Tests.Host;

using System.Numerics;
using Folio.App.Host;
using Folio.Engine;
using Folio.Engine.Resources;
using Folio.Engine.Scenes;

/// <summary>The real window under a (virtual) display: scenarios played by the program itself, checked on
/// the pixels of its screenshots.</summary>
public class WindowEndToEndTests : IDisposable
{
    /// <summary>
    /// Only a name until a run writes there; xunit builds a new instance per test, so the GUID
    /// gives each test its own folder.
    /// </summary>
    private readonly string _shots = Path.Combine(Path.GetTempPath(), "folio-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run that failed early may have left no folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_shots)) Directory.Delete(_shots, recursive: true);
    }

    private static (byte R, byte G, byte B) Pixel(Texture shot, Vector2 at)
    {
        // The casts drop the fraction: a point at (360.7, 20.2) reads pixel (360, 20).
        var c = shot.GetPixel((int)at.X, (int)at.Y);
        return ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));
    }

    private static void Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual, string what)
    {
        // The bounds are inclusive: an expected 127 accepts 123 to 131. Bytes subtract as int, so
        // a negative difference does not wrap.
        bool close = Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4;
        Assert.True(close, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Where the fixture's main camera puts a world point on a 400x400 screen, by the engine's own projection.</summary>
    private static Vector2 Expected(Vector3 world)
    {
        using var w = new World(AppComponents.CreateRegistry());
        // Must be set before projecting and match the screenshot's size, or the points land on
        // other pixels.
        w.Screen.Width = w.Screen.Height = 400;
        var json = File.ReadAllText(Path.Combine(AppProcess.FixturesFolder, "e2e_scene.json"));
        SceneFileReader.ReadIntoScene(w, json, "e2e_scene.json", new FolderAssets(Path.Combine(AppProcess.FixturesFolder, "assets"), w.BuiltIn));
        var p = w.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Scenario_OnTheFixtureScene_DrawsObjectsWhereTheCameraPutsThemBlendsGlassAndTakesTaps()
    {
        var (code, output, error) = AppProcess.Run("run", "--scenario", Path.Combine(AppProcess.FixturesFolder, "e2e_main.scenario.json"), "--screenshots", _shots);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("Tapped the target", output);
        Assert.Contains("Button clicked", output);

        var shot = PictureDecoder.Decode("scene.png", File.ReadAllBytes(Path.Combine(_shots, "scene.png")));
        Assert.Equal((400, 400), (shot.Width, shot.Height));
        var target = Expected(new Vector3(2, 1, 0));
        // Off both centre lines, so a picture mirrored or flipped would not have the cube here.
        // Screen y grows downwards, hence the smaller Y for above.
        Assert.True(target.X > 200 && target.Y < 200, "the target sits right of and above the centre");
        Near((255, 0, 0), Pixel(shot, target), "the cube at its projected point");
        Near((0, 0, 255), Pixel(shot, Expected(new Vector3(-2, 1, 0))), "its mirror image across the view, where nothing is");
        // Half of white's 255 remains in green and blue, 127.5, which the tolerance absorbs.
        Near((255, 127, 127), Pixel(shot, Expected(new Vector3(-2, -2, 0))), "half-transparent red over the white quad behind it");
        Near((255, 255, 255), Pixel(shot, Expected(new Vector3(-2.8f, -2.8f, 1))), "the white quad beside the glass");
        Near((0, 255, 0), Pixel(shot, new Vector2(360, 20)), "the UI button over the 3D view");

        // 3D text: yellow strokes around its origin, none far from it
        static int Yellow(Texture shot, Vector2 centre, int radius)
        {
            // Counts over a square of 2 * radius + 1 pixels a side: radius 20 looks at 41 x 41 =
            // 1681 pixels.
            int n = 0;
            for (int y = (int)centre.Y - radius; y <= centre.Y + radius; y++)
                for (int x = (int)centre.X - radius; x <= centre.X + radius; x++)
                    if (shot.GetPixel(x, y) is { R: > 0.8f, G: > 0.8f, B: < 0.3f }) n++;
            return n;
        }
        var caption = Expected(new Vector3(2, -2.5f, 0));
        Assert.True(Yellow(shot, caption, 20) > 50, "the 3D text is drawn where its object is");
        Assert.Equal(0, Yellow(shot, Expected(new Vector3(-0.5f, -2.5f, 0)), 10));
    }

    [Fact]
    public void Scenario_WithALeftHalfViewport_FillsTheLeftHalfOnlyAlsoAfterTheWindowTurns()
    {
        var (code, output, error) = AppProcess.Run("run", "--scenario", Path.Combine(AppProcess.FixturesFolder, "e2e_viewport.scenario.json"), "--screenshots", _shots);
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        foreach (var (name, width, height) in new[] { ("viewport.png", 300, 400), ("turned.png", 400, 300) })
        {
            var shot = PictureDecoder.Decode(name, File.ReadAllBytes(Path.Combine(_shots, name)));
            Assert.Equal((width, height), (shot.Width, shot.Height));
            // 150 for the upright window and 200 for the turned one; sampling 3 pixels either side
            // pins the viewport's edge without depending on the boundary pixel itself.
            int mid = width / 2;
            foreach (var y in new[] { 5, height / 2, height - 5 })
            {
                Near((0, 255, 0), Pixel(shot, new Vector2(5, y)), $"{name}: left edge at y {y}");
                Near((0, 255, 0), Pixel(shot, new Vector2(mid - 3, y)), $"{name}: just left of the middle at y {y}");
                Near((0, 0, 0), Pixel(shot, new Vector2(mid + 3, y)), $"{name}: just right of the middle at y {y}");
                Near((0, 0, 0), Pixel(shot, new Vector2(width - 5, y)), $"{name}: right edge at y {y}");
            }
        }
    }
}
