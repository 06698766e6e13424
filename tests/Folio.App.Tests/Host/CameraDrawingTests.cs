namespace Folio.App.Tests.Host;

using System.Numerics;
using Folio.App.Host;
using Folio.Engine.Geometry;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;

/// <summary>Cameras drawn in this process's own window (the test command gives every test a display).</summary>
[Collection(WindowCollection.Name)]
public class CameraDrawingTests : IDisposable
{
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"folio-cameras-{Guid.NewGuid():N}.png");

    public void Dispose() => File.Delete(_shot);

    [Fact]
    public void Cameras_DrawByDepth_WithTheBackgroundPictureOverTheirViewportOnly()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test opens a window: run it through ./folio test or xvfb-run");
        using var host = AppHost.Open(headless: false, 200, 200);
        var world = host.World;
        world.Log.WriteToConsole = false;

        // the AR camera: full screen, its picture behind a red cube on the left
        var ar = world.CreateObject("AR Camera").AddComponent<Camera>();
        ar.Transform.Position = new Vector3(0, 0, -5);
        ar.backgroundTexture = Texture.Solid(8, 8, new Color(1, 0, 1));
        var cube = world.BuiltIn.CreatePrimitive(PrimitiveShape.Cube);
        cube.Transform.Position = new Vector3(-1, 0, 0);
        cube.GetComponent<MeshRenderer>()!.material = new Material { color = Color.Red, unlit = true };

        // drawn after it: the top half, keeping what is there (depth only), with a green cube on the right
        var top = world.CreateObject("Top Camera").AddComponent<Camera>();
        top.Transform.Position = new Vector3(0, 0, -5);
        (top.depth, top.clearMode, top.viewport) = (1, CameraClear.DepthOnly, new ViewportRect(0, 0.5f, 1, 0.5f));
        var green = world.BuiltIn.CreatePrimitive(PrimitiveShape.Cube);
        green.Transform.Position = new Vector3(1.5f, 0, 0);
        green.GetComponent<MeshRenderer>()!.material = new Material { color = Color.Green, unlit = true };

        host.Renderer!.RequestScreenshot(_shot);
        host.Step(1 / 60f);
        var shot = PictureDecoder.Decode("cameras", File.ReadAllBytes(_shot));

        string At(int x, int y)
        {
            var c = shot.GetPixel(x, y);
            return $"{(int)Math.Round(c.R * 255)},{(int)Math.Round(c.G * 255)},{(int)Math.Round(c.B * 255)}";
        }
        var redAt = ar.WorldToScreenPoint(cube.Transform.Position);
        Assert.Equal("255,0,0", At((int)redAt.X, (int)redAt.Y));
        Assert.Equal("255,0,255", At(10, 190));      // the picture, stretched to the corners
        Assert.Equal("255,0,255", At(190, 10));      // kept under the top camera, which clears depth only
        var greenAt = top.WorldToScreenPoint(green.Transform.Position);
        Assert.True(greenAt.Y < 100, "the top camera's centre is in the upper half");
        Assert.Equal("0,255,0", At((int)greenAt.X, (int)greenAt.Y));
    }
}
