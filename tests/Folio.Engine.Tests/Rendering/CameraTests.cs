/*
 * Checks how the main camera is chosen and how a camera's viewport maps to screen pixels and back.
 * The expected numbers rest on the default screen of a new world being 540 by 960.
 */
namespace Folio.Engine.Tests.Rendering;

using Folio.Engine.Geometry;
using Folio.Engine.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(false, "low")]      // no tag: the lowest depth wins
    [InlineData(true, "tagged")]    // the tagged camera wins over depth
    public void FindMain_PicksTheTaggedCameraElseTheLowestDepth(bool tag, string expected)
    {
        using var world = new World();
        Camera Make(string name, float depth)
        {
            var c = world.CreateObject(name).AddComponent<Camera>();
            c.depth = depth;
            return c;
        }
        Make("low", -1);
        var tagged = Make("tagged", 5);
        if (tag) tagged.SceneObject.Tag = Camera.MainTag;
        // This camera has the lowest depth of all, so it would win if disabled cameras were not
        // skipped.
        Make("off", -10).Enabled = false;
        Assert.Equal(expected, world.MainCamera!.Name);
    }

    [Fact]
    public void PixelRect_OfTheLeftHalfViewport_IsTheLeftHalfOfTheScreen()
    {
        using var world = new World();
        var camera = world.CreateObject("c").AddComponent<Camera>();
        camera.viewport = new ViewportRect(0, 0, 0.5f, 1);
        Assert.Equal(new ScreenRect(0, 0, 270, 960), camera.PixelRect);
        camera.viewport = new ViewportRect(0.5f, 0.75f, 0.5f, 0.25f);  // top right quarter strip
        // The viewport counts up from the bottom and the screen rectangle down from the top, so a
        // strip from 0.75 to 1 starts at pixel row 0 and is 240 high.
        Assert.Equal(new ScreenRect(270, 0, 270, 240), camera.PixelRect);
    }

    [Fact]
    public void WorldToScreenPoint_InAHalfViewport_LandsInsideThatHalf()
    {
        using var world = new World();
        var camera = world.CreateObject("c").AddComponent<Camera>();
        camera.viewport = new ViewportRect(0, 0, 0.5f, 1);
        var p = camera.WorldToScreenPoint(new System.Numerics.Vector3(0, 0, 5));
        // A point straight ahead lands in the middle of the viewport, not of the screen: 270 / 2 =
        // 135 and 960 / 2 = 480. The ray back through that pixel must point straight forward.
        Assert.Equal(135, p.X, 3);
        Assert.Equal(480, p.Y, 3);
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector2(p.X, p.Y));
        Assert.Equal(1, ray.Direction.Z, 4);
    }
}
