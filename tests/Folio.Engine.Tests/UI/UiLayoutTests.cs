/*
 * Checks where UI rectangles land on the screen and in what order graphics are drawn. Anchors,
 * pivots and offsets count y upwards from the parent's bottom, while a ScreenRect counts it
 * downwards from the top, so the expected values are flipped. The first test places one rectangle
 * in a given parent; the others build a canvas in a world and read the result from world.Ui.
 */
namespace Folio.Engine.Tests.UI;

using System.Numerics;
using Folio.Engine.Rendering;
using Folio.Engine.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors, so a negative one makes a margin. In the last
    /// row the anchor is the bottom middle, x 270: the left edge is 270 - 130 = 140, the bottom
    /// edge is 960 - 48 = 912, and the top edge is 912 - 64 = 848.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Places => new()
    {
        // anchorMin, anchorMax, pivot, offset, size  ->  rect in a 540x960 parent at scale 1
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(220, 455, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new(20, 20, 500, 920) },           // stretched with a margin
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -40), new(-40, 60), new(20, 40, 500, 60) },                   // a title strip hanging from the top
        { new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 48), new(260, 64), new(140, 848, 260, 64) },             // a button above the bottom edge
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Place_PutsTheRectangleWhereItsAnchorsAndPivotSay(Vector2 min, Vector2 max, Vector2 pivot, Vector2 offset, Vector2 size, ScreenRect expected)
    {
        var rect = new UiRect { anchorMin = min, anchorMax = max, pivot = pivot, offset = offset, size = size };
        Assert.Equal(expected, rect.Place(new ScreenRect(0, 0, 540, 960), 1));
    }

    [Fact]
    public void Layout_ScalesAReferenceSizedCanvasToTheScreenAndNestsChildren()
    {
        using var world = new World();
        world.Screen.Width = 1080;
        world.Screen.Height = 1920;
        var canvas = world.CreateObject("Canvas");
        // The screen is twice this size both ways, so one canvas unit covers two pixels.
        canvas.AddComponent<UiCanvas>().referenceSize = new Vector2(540, 960);
        var panel = world.CreateObject("Panel", canvas);
        var pr = panel.AddComponent<UiRect>();
        (pr.anchorMin, pr.anchorMax, pr.size) = (Vector2.Zero, Vector2.One, new Vector2(-40, -40));
        var label = world.CreateObject("Label", panel);
        label.AddComponent<UiTextLabel>();   // no UI rectangle: fills its parent

        // A size of -40 leaves 20 units on each side, which is 40 pixels at scale 2: 1080 - 80 =
        // 1000 wide and 1920 - 80 = 1840 high.
        Assert.Equal(new ScreenRect(40, 40, 1000, 1840), world.Ui.ScreenRectOf(panel));
        // Only the label is a graphic; the panel shapes the layout but yields no item.
        var item = Assert.Single(world.Ui.Items);
        Assert.Equal(new ScreenRect(40, 40, 1000, 1840), item.Rect);
        Assert.Equal(2, item.Scale, 4);
    }

    [Fact]
    public void Items_DrawBySortingLayerThenTreeOrder()
    {
        using var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        // Adds each image as the next child of the canvas, so the order of the calls below is the
        // tree order.
        UiImage Image(string name, string layer)
        {
            var image = world.CreateObject(name, canvas).AddComponent<UiImage>();
            image.sortingLayerName = layer;
            return image;
        }
        Image("front", SortingLayers.Foreground);
        Image("a", SortingLayers.Default);
        Image("back", SortingLayers.Background);
        Image("b", SortingLayers.Default);
        // Disabling the component is enough to keep it out of the items, though its object stays
        // active.
        Image("hidden", SortingLayers.Default).Enabled = false;
        // The layer decides first, so "front" comes last although it was made first; "a" and "b"
        // share a layer and keep their tree order.
        Assert.Equal(["back", "a", "b", "front"], world.Ui.Items.Select(i => i.Graphic.Name));
    }
}
