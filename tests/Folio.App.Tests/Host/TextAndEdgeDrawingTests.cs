namespace Folio.App.Tests.Host;

using System.Diagnostics;
using System.Numerics;
using Folio.App.Host;
using Folio.Engine.Effects;
using Folio.Engine.Geometry;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;

/// <summary>
/// 3D text and model edges as a reader sees them in the window (the test command gives every test a
/// display): a page seen straight down from 0.3 m in the phone-shaped window, with a caption lying on it
/// as the sample pages lay theirs, and a box turned on it. The caption is read back from the screenshot
/// by OCR (Debian's tesseract), its letters measured; the box's slanted silhouette is looked along.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextAndEdgeDrawingTests : IDisposable
{
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"folio-text-edges-{Guid.NewGuid():N}.png");
    private readonly string _crop = Path.Combine(Path.GetTempPath(), $"folio-text-crop-{Guid.NewGuid():N}.pgm");

    public void Dispose()
    {
        File.Delete(_shot);
        File.Delete(_crop);
    }

    [Theory]
    [InlineData("Bridge of the week", 0.008f)]
    [InlineData("Turns by itself", 0.008f)] // the smallest caption size the sample pages use
    public void Caption_OnAPageAtReadingDistance_ReadsBackAndStandsAtLeast14PixelsHigh(string caption, float characterSize)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test opens a window: run it through ./folio test or xvfb-run");
        using var host = AppHost.Open(headless: false, AppHost.DefaultWidth, AppHost.DefaultHeight);
        var world = host.World;
        world.Log.WriteToConsole = false;
        var camera = LookingDown(world, 0.3f);
        Page(world);
        var text = world.CreateObject("Caption");
        text.Transform.Position = new Vector3(0, 0.002f, 0);
        text.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // lying on the page, read from above
        var mesh = text.AddComponent<TextMesh>();
        (mesh.text, mesh.characterSize, mesh.color) = (caption, characterSize, new Color(0.1f, 0.1f, 0.12f));

        var shot = Draw(host);
        // the caption's ink: the dark pixels around the page's centre
        var centre = camera.WorldToScreenPoint(text.Transform.Position);
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = (int)centre.Y - 60; y < (int)centre.Y + 60; y++)
            for (int x = 10; x < shot.Width - 10; x++)
                if (Luma(shot, x, y) < 0.5f) (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
        Assert.True(bottom >= 0, "no caption drawn");
        Assert.True(bottom - top + 1 >= 14, $"the caption '{caption}' is {bottom - top + 1} px high at 0.3 m (at least 14 wanted)");

        SaveCrop(shot, left - 12, top - 12, right + 12, bottom + 12, _crop);
        var read = Ocr(_crop);
        Assert.True(read.Contains(caption, StringComparison.Ordinal), $"the caption '{caption}' reads back as '{read}' (see {_crop})");
    }

    [Fact]
    public void Box_TurnedOnThePage_HasASmoothSilhouette()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test opens a window: run it through ./folio test or xvfb-run");
        using var host = AppHost.Open(headless: false, AppHost.DefaultWidth, AppHost.DefaultHeight);
        var world = host.World;
        world.Log.WriteToConsole = false;
        LookingDown(world, 0.3f);
        Page(world);
        var box = world.BuiltIn.CreatePrimitive(PrimitiveShape.Cube);
        box.Transform.LocalScale = new Vector3(0.08f, 0.02f, 0.08f);
        box.Transform.Position = new Vector3(0, 0.01f, 0);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Folio.Engine.Geometry.Axes.Up, 0.35f); // about 20 degrees: a slanted edge on every side
        box.GetComponent<MeshRenderer>()!.material = new Material { color = new Color(0.1f, 0.2f, 0.6f), unlit = true };

        var shot = Draw(host);
        // each row across the box meets its left edge once: from the white page to the blue box. Drawn
        // with one sample a pixel every pixel is one or the other and the edge climbs in steps (no row
        // has a pixel between); drawn with four, most rows have one where the edge passes (a steep edge
        // crosses only two sample columns a pixel, so some rows still meet it on a pixel border)
        int rows = 0, blended = 0;
        for (int y = shot.Height / 2 - 80; y < shot.Height / 2 + 80; y++)
        {
            int x = 10;
            while (x < shot.Width / 2 && Luma(shot, x, y) > 0.97f) x++;
            if (x >= shot.Width / 2) continue;
            rows++;
            float edge = Luma(shot, x, y);
            if (edge > Luma(BoxColour) + 0.05f) blended++;
        }
        Assert.True(rows > 100, $"the box's left edge crosses only {rows} rows");
        Assert.True(blended >= rows / 2, $"{rows - blended} of {rows} rows step from page to box with no pixel between: the edge is stair-stepped");
    }

    private static readonly Color BoxColour = new(0.1f, 0.2f, 0.6f);

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static float Luma(Texture shot, int x, int y) => Luma(shot.GetPixel(x, y));

    /// <summary>A camera at <paramref name="height"/> metres straight above the page's centre, the page's top edge up the screen.</summary>
    private static Camera LookingDown(Folio.Engine.World world, float height)
    {
        var camera = world.CreateObject("Phone").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, height, 0);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        (camera.fieldOfView, camera.nearClip, camera.farClip) = (60, 0.01f, 10);
        camera.backgroundColor = new Color(0.3f, 0.25f, 0.2f);
        return camera;
    }

    /// <summary>A white page, 21 by 29 cm, flat at y = 0.</summary>
    private static void Page(Folio.Engine.World world)
    {
        var page = world.BuiltIn.CreatePrimitive(PrimitiveShape.Plane);
        page.Transform.LocalScale = new Vector3(0.021f, 1, 0.029f);
        page.GetComponent<MeshRenderer>()!.material = new Material { color = Color.White, unlit = true };
    }

    private Texture Draw(AppHost host)
    {
        host.Renderer!.RequestScreenshot(_shot);
        host.Step(1 / 60f);
        return PictureDecoder.Decode("text and edges", File.ReadAllBytes(_shot));
    }

    /// <summary>Writes the rectangle of <paramref name="shot"/> (screen pixels, top-left origin) as a grey PGM, three times
    /// the size with a white margin, as OCR reads best.</summary>
    private static void SaveCrop(Texture shot, int x0, int y0, int x1, int y1, string path)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(shot.Width - 1, x1); y1 = Math.Min(shot.Height - 1, y1);
        const int scale = 3;
        int w = (x1 - x0 + 1) * scale, h = (y1 - y0 + 1) * scale;
        var grey = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                grey[y * w + x] = (byte)Math.Clamp(Luma(shot, x0 + x / scale, y0 + y / scale) * 255, 0, 255);
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P5\n{w} {h}\n255\n"));
        file.Write(grey);
    }

    private static string Ocr(string picture)
    {
        var info = new ProcessStartInfo("tesseract") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { picture, "stdout", "--psm", "7" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }
}
