/*
 * Drives the virtual phone as a user or a script would, by keys, drags, a timed path and jumps to
 * a page, and compares its pose before and after. Each test builds its own rig and advances it in
 * steps of a sixtieth of a second, so speeds turn into exact expected distances and angles. Where
 * only the pose matters the picture source is switched off; the page test leaves it on, because
 * the recognizer needs a drawn picture.
 */
namespace Folio.Platform.Tests.AR;

using Folio.Engine.Geometry;
using System.Numerics;
using Folio.Engine.Input;
using Folio.Vision;

[Collection(RecognitionCollection.Name)]
public sealed class VirtualPhoneTests(RecognitionService service)
{
    // one second with the key held, the phone looking straight down with the picture's top towards +z;
    // the arrow keys are the content's (a video's previous and next), so the phone stays where it is
    [Theory]
    [InlineData(Key.W, 0f, 0f, 0.25f)]
    [InlineData(Key.S, 0f, 0f, -0.25f)]
    [InlineData(Key.D, 0.25f, 0f, 0f)]
    [InlineData(Key.A, -0.25f, 0f, 0f)]
    [InlineData(Key.Left, 0f, 0f, 0f)]
    [InlineData(Key.Right, 0f, 0f, 0f)]
    [InlineData(Key.Up, 0f, 0f, 0f)]
    [InlineData(Key.Down, 0f, 0f, 0f)]
    [InlineData(Key.PageUp, 0f, 0.2f, 0f)]
    [InlineData(Key.PageDown, 0f, -0.2f, 0f)]
    public async Task VirtualPhone_KeyHeld_MovesOverTheDesk(Key key, float dx, float dy, float dz)
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Source.Enabled = false; // the phone moves without pictures being drawn
        await rig.Step();
        var start = rig.Phone.Pose;

        rig.World.Input.PressKey(key);
        await rig.Step(60);

        var moved = rig.Phone.Pose.Position - start.Position;
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), moved) < 0.01f, $"moved {moved}");
        // A dot product near 1 means the rotation is unchanged: 0.9999 allows a difference of
        // about 1.6 degrees.
        Assert.True(Quaternion.Dot(start.Rotation, rig.Phone.Pose.Rotation) > 0.9999f);
    }

    [Fact]
    public async Task VirtualPhone_TurnKeyAndModifiedDrag_TurnAndTilt_PlainDragLeavesIt()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Source.Enabled = false;
        await rig.Step();
        var start = rig.Phone.Pose;

        rig.World.Input.PressKey(Key.E);
        await rig.Step(60);
        // Released before the drags, or the phone would go on turning during their steps.
        rig.World.Input.ReleaseKey(Key.E);
        var up = Vector3.Transform(Axes.Up, rig.Phone.Pose.Rotation); // up in the picture, over the desk
        // The angle is 0 when the picture's top points to +z and grows towards +x. After one
        // second of turning, up is about (0.87, 0, 0.5), which gives 60 degrees.
        Assert.Equal(60, MathF.Atan2(up.X, up.Z) * 180 / MathF.PI, 0.5);

        var turned = rig.Phone.Pose;
        await Drag(rig, new Vector2(0, 40), modifier: null);
        Assert.Equal(turned, rig.Phone.Pose);

        await Drag(rig, new Vector2(0, 40), modifier: Key.LeftShift);
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Phone.Pose.Rotation);
        // Looking straight down, forward.Y is -1 and the angle is 0, so this is the tilt that the
        // drag alone has added.
        double tiltFromDown = Math.Acos(-forward.Y) * 180 / Math.PI;
        Assert.Equal(40 * rig.Phone.dragDegreesPerPixel, tiltFromDown, 0.5);
        Assert.Equal(start.Position, rig.Phone.Pose.Position);
    }

    [Fact]
    public async Task VirtualPhone_MoveAlong_PassesThroughThePathInFrameTime()
    {
        using var rig = new ArRig(service.PagesPath);
        rig.Source.Enabled = false;
        await rig.Step();
        var desk = rig.Source.Desk!;
        var a = desk.PoseLookingAt("skyline", 0.4, 0, 0);
        var b = desk.PoseLookingAt("recipe", 0.4, 0, 0);
        rig.Phone.Pose = a;

        // The path starts from the present pose a, so b is reached halfway, after 60 steps, and a
        // again after 120. The 61st step of the second half carries the time past the end despite
        // rounding.
        rig.Phone.MoveAlong([b, a], seconds: 2);
        await rig.Step(60);
        Assert.True(Vector3.Distance(b.Position, rig.Phone.Pose.Position) < 0.01f);
        Assert.True(rig.Phone.IsMovingAlongPath);
        await rig.Step(61);

        Assert.Equal(a.Position, rig.Phone.Pose.Position);
        Assert.False(rig.Phone.IsMovingAlongPath);
    }

    [Fact]
    public async Task VirtualPhone_MoveAwayAndMoveToPage_SeeNoPageThenThePage()
    {
        using var rig = new ArRig(service.PagesPath);
        await rig.Step();

        rig.Phone.MoveAway();
        await rig.Step(2);
        // The geometry is checked first, so that the recognizer's null below comes from a picture
        // without pages and not from a page it failed to find.
        Assert.All(service.Pages.Pages, p => Assert.False(InView(rig.Source.Desk!.ProjectPageCorners(p.Id, rig.Phone.Pose), rig.Source.Intrinsics)));
        Assert.Null(service.Recognizer.Recognize(rig.Camera.LatestFrame!));

        Assert.True(rig.Phone.MoveToPage("market-web", 0.35f, 20));
        await rig.Step(2);
        Assert.Equal("market-web", service.Recognizer.Recognize(rig.Camera.LatestFrame!)?.Page.Id);
        Assert.False(rig.Phone.MoveToPage("no-such-page", 0.35f));
    }

    /// <summary>
    /// Corners that are null count as out of view. One corner inside is enough, and the far edges
    /// are exclusive: in a picture 160 wide, X = 159.9 is inside and 160 is not.
    /// </summary>
    private static bool InView(Vector2[]? corners, CameraIntrinsics k) =>
        corners is not null && corners.Any(c => c.X >= 0 && c.X < k.Width && c.Y >= 0 && c.Y < k.Height);

    /// <summary>
    /// Presses at a fixed point for one step, so the moves have a start to be measured from, then
    /// covers the distance in four equal moves: 10 pixels a step for a drag of 40. The modifier is
    /// pressed before the pointer and released after it, so it is held for the whole drag.
    /// </summary>
    private static async Task Drag(ArRig rig, Vector2 by, Key? modifier)
    {
        var input = rig.World.Input;
        if (modifier is { } m) input.PressKey(m);
        var at = new Vector2(200, 300);
        input.SetPointer(at, held: true);
        await rig.Step();
        for (int i = 1; i <= 4; i++)
        {
            input.SetPointer(at + by * i / 4, held: true);
            await rig.Step();
        }
        input.SetPointer(at + by, held: false);
        await rig.Step();
        if (modifier is { } k) input.ReleaseKey(k);
    }
}
