/*
 * Checks that a button drawn from OnGui turns a press and a release over it into a single click,
 * with no window open. The local Frame function sets the pointer and then steps the world, which
 * calls OnGui and lets the button judge the change since the frame before.
 */
namespace Folio.Engine.Tests.UI;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Gui;
using Folio.Engine.Rendering;
using Folio.Engine.Resources;

public class GuiContextTests
{
    private sealed class PictureButton : Component
    {
        public Texture Picture = new(2, 2);
        public int Clicks;

        protected internal override void OnGui()
        {
            // The rectangle spans x 10 to 110 and y 10 to 60, so (50, 30) is inside and (500, 500)
            // outside.
            if (World.Gui.Button(new ScreenRect(10, 10, 100, 50), Picture, GuiStyle.Empty)) Clicks++;
        }
    }

    [Fact]
    public void Button_WithAPictureAndAnEmptyStyle_ReportsOneClickHeadless()
    {
        using var world = new World();
        var button = world.CreateObject("b").AddComponent<PictureButton>();
        void Frame(float x, float y, bool held)
        {
            world.Input.SetPointer(new Vector2(x, y), held);
            world.Frame(1 / 60f);
        }
        Frame(50, 30, false);
        Frame(50, 30, true);
        // Two frames have drawn the button, yet one command is held: the list covers the latest
        // frame only.
        var drawn = Assert.Single(world.Gui.Commands);
        Assert.Equal(GuiCommandKind.Button, drawn.Kind);
        Assert.Same(button.Picture, drawn.Texture);
        Assert.Equal(0, drawn.Style.Background.A);
        Assert.True(drawn.Pressed);
        Frame(50, 30, false);
        // A second frame with the pointer up shows that the click is not reported again.
        Frame(50, 30, false);
        Assert.Equal(1, button.Clicks);

        Frame(500, 500, true);   // pressed outside, released inside: no click
        Frame(50, 30, false);
        Assert.Equal(1, button.Clicks);
    }
}
