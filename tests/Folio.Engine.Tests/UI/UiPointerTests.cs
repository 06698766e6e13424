/*
 * Checks how pointer presses reach buttons, sliders and the 3D objects behind the UI. Fixture
 * builds a canvas with a button and a slider, and its Frame sets the pointer before stepping the
 * world, so each call is one observed pointer state. A press that begins on a graphic is held by
 * the UI until release, while one that begins elsewhere is left to the scene.
 */
namespace Folio.Engine.Tests.UI;

using System.Numerics;
using Folio.Engine.UI;

public class UiPointerTests
{
    /// <summary>
    /// Button and slider sit in opposite corners, so a test can hit either one or the empty space
    /// between. Pointer y counts down from the top, so 910 falls on the bottom button and 10 on the
    /// top slider.
    /// </summary>
    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly UiButton Button;
        public readonly UiSlider Slider;
        public int Clicks;

        public Fixture()
        {
            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>().referenceSize = Vector2.Zero; // one unit per pixel
            var b = World.CreateObject("Button", canvas);
            var r = b.AddComponent<UiRect>();
            (r.anchorMin, r.anchorMax, r.pivot, r.size) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100)); // bottom left 100x100
            // This image is the graphic that the tests look up in Ui.Items under the object's
            // name.
            b.AddComponent<UiImage>();
            Button = b.AddComponent<UiButton>();
            Button.onClick.AddListener(() => Clicks++);
            var s = World.CreateObject("Slider", canvas);
            var sr = s.AddComponent<UiRect>();
            (sr.anchorMin, sr.anchorMax, sr.pivot, sr.size) = (Vector2.One, Vector2.One, Vector2.One, new Vector2(200, 20)); // top right 200x20
            Slider = s.AddComponent<UiSlider>();
            Slider.interactable = true;
        }

        public void Frame(float x, float y, bool held)
        {
            World.Input.SetPointer(new Vector2(x, y), held);
            World.Frame(1 / 60f);
        }
    }

    [Theory]
    [InlineData(50, 910, 50, 910, 1)]   // down and up on the button
    [InlineData(50, 910, 300, 500, 0)]  // pressed, then let go elsewhere
    [InlineData(300, 500, 50, 910, 0)]  // pressed elsewhere, let go on it
    public void Button_ClicksOnlyWhenPressedAndReleasedOverIt(float downX, float downY, float upX, float upY, int clicks)
    {
        var f = new Fixture();
        f.Frame(downX, downY, held: true);
        f.Frame(upX, upY, held: false);
        // A further frame with the pointer up would expose a click that came late or came twice.
        f.Frame(upX, upY, held: false);
        Assert.Equal(clicks, f.Clicks);
    }

    [Fact]
    public void Press_OnAGraphic_IsCapturedByTheUiUntilReleased()
    {
        var f = new Fixture();
        f.Frame(50, 910, held: true);
        Assert.True(f.World.Ui.PointerCaptured);
        Assert.True(f.Button.IsPressed);
        // The button tints its graphic while pressed, so any colour but white shows that the press
        // is visible.
        Assert.NotEqual(Engine.Geometry.Color.White, f.World.Ui.Items.First(i => i.Graphic.Name == "Button").Tint);
        f.Frame(50, 910, held: false);
        Assert.False(f.World.Ui.PointerCaptured);
        f.Frame(300, 500, held: true);        // empty screen: left to the 3D objects
        Assert.False(f.World.Ui.PointerCaptured);
    }

    [Fact]
    public void Button_OnAnInactiveObject_IsNeitherDrawnNorClicked()
    {
        var f = new Fixture();
        // Switched off before the first frame, so the button has never been pressed or drawn when
        // the pointer comes down.
        f.Button.SceneObject.SetActive(false);
        f.Frame(50, 910, held: true);
        f.Frame(50, 910, held: false);
        Assert.Equal(0, f.Clicks);
        Assert.DoesNotContain(f.World.Ui.Items, i => i.Graphic.Name == "Button");
    }

    [Fact]
    public void Slider_DraggedAcross_FollowsThePointerWithinItsRange()
    {
        var f = new Fixture();
        int changes = 0;
        f.Slider.onValueChanged.AddListener(() => changes++);
        // The value is the pointer's share of the width: (390 - 340) / 200 = 0.25.
        f.Frame(390, 10, held: true);   // the slider spans x 340..540
        Assert.Equal(0.25f, f.Slider.value, 3);
        // The drag goes on although the pointer has left the slider; (900 - 340) / 200 = 2.8 is
        // held to the upper limit of 1.
        f.Frame(900, 10, held: true);   // past its end
        Assert.Equal(1f, f.Slider.value, 3);
        f.Frame(900, 10, held: false);
        // One change for each of the two held frames; the release at the same place leaves the
        // value alone and raises none.
        Assert.Equal(2, changes);
    }

    private sealed class PressCounter : Engine.Components.Component
    {
        public int Downs;

        protected internal override void OnPointerDown() => Downs++;
    }

    // A tap on an on-screen button must not also press the 3D object behind it.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Press_OnTheUi_DoesNotReachTheColliderBehindIt(bool imageCatchesPointer, int downs)
    {
        using var world = new World();
        world.CreateObject("Camera").AddComponent<Engine.Rendering.Camera>();
        var box = world.BuiltIn.CreatePrimitive(Engine.Rendering.PrimitiveShape.Cube);
        // Puts the cube in front of the camera, where a press at the centre of the screen meets
        // it.
        box.Transform.Position = new Vector3(0, 0, 5);
        var counter = box.AddComponent<PressCounter>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var cover = world.CreateObject("Cover", canvas).AddComponent<UiImage>();   // fills the screen
        // The image covers the cube in both cases; this flag alone decides whether it takes the
        // press or lets it through.
        cover.raycastTarget = imageCatchesPointer;

        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        world.Input.SetPointer(centre, true);
        world.Frame(1 / 60f);
        // The release completes the tap, so the count covers a whole press and not just its start.
        world.Input.SetPointer(centre, false);
        world.Frame(1 / 60f);
        Assert.Equal(downs, counter.Downs);
    }
}
