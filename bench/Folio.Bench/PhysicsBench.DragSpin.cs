namespace Folio.Bench;

using System.Diagnostics;
using System.Numerics;
using Folio.Components.Content;
using Folio.Engine;
using Folio.Engine.Components;
using Folio.Engine.Physics;

/// <summary>
/// 200 models on one page being dragged and spun at once: half turned by torque on two axes
/// (<see cref="ClickDragRotate"/>), half swiped about Y (<see cref="ClickDragRotate_SWIPE_SPIN_QARN"/>),
/// each with its own physics body and box, far enough apart not to touch. The engine has one pointer and
/// sends its calls to the one model under it, so the bench plays what 200 fingers would give: every model
/// gets the pointer-down call, then the drag call in every frame while the pointer wanders, then the up
/// call. A timed frame is the drag calls plus one frame of the world with one fixed physics step (the
/// torques applied, the bodies stepped, their poses written back).
/// </summary>
public sealed partial class PhysicsBench
{
    private static void DragAndSpin200()
    {
        var world = NewWorld();
        var models = new List<Component>(200);
        for (int i = 0; i < 200; i++)
        {
            var obj = world.CreateObject("model" + i);
            obj.Transform.Position = new Vector3((i % 20 - 10) * 2f, (i / 20 - 5) * 2f, 30);
            obj.AddComponent<BoxCollider>().size = new Vector3(1, 0.4f, 0.3f);
            var body = obj.AddComponent<PhysicsBody>();
            body.useGravity = false;
            body.angularDrag = 1;
            if (i % 2 == 0)
            {
                var rotate = new ClickDragRotate { yAxis = true, zAxis = true, force = 0.002f };
                models.Add(Attach(obj, rotate));
            }
            else
            {
                var swipe = new ClickDragRotate_SWIPE_SPIN_QARN { yAxis = true, swipeDragRotation = true, force = -0.004f, mass = 1, angularDrag = 1 };
                models.Add(Attach(obj, swipe));
            }
        }
        var step = world.Time.PhysicsStep;
        var press = new Vector2(270, 480);
        world.Frame(step);

        var dragged = new List<double>(2_000);
        var spinning = new List<double>(1_000);
        long bytes = 0;
        int allocatedFrames = 0;
        for (int cycle = 0; cycle < 40; cycle++)
        {
            // press, 50 frames of dragging on a circle around the press point, release, 25 frames of free spin
            world.Input.PointerPosition = press;
            foreach (var m in models) m.OnPointerDown();
            for (int f = 0; f < 50; f++)
            {
                float a = (cycle * 50 + f) * 0.07f;
                world.Input.PointerPosition = press + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (40 + f * 3);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                foreach (var m in models) m.OnPointerDrag();
                world.Frame(step);
                sw.Stop();
                if (cycle >= 5) { dragged.Add(sw.Elapsed.TotalMilliseconds); bytes += GC.GetAllocatedBytesForCurrentThread() - before; allocatedFrames++; }
            }
            foreach (var m in models) m.OnPointerUp();
            for (int f = 0; f < 25; f++)
            {
                var sw = Stopwatch.StartNew();
                world.Frame(step);
                if (cycle >= 5) spinning.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        dragged.Sort();
        Report.Figure("physics.drag_spin_200_median", Report.Median(dragged), "ms", "at most 2 ms");
        Report.Figure("physics step, 200 models dragged and spun (95th percentile)", dragged[(int)(dragged.Count * 0.95)], "ms");
        Report.Figure("physics step, 200 models spinning on after release (median)", Report.Median(spinning), "ms");
        Report.Figure("allocated per frame, 200 models dragged and spun", (double)bytes / allocatedFrames, "bytes");
        int turning = world.Physics.Bodies.Count(b => b.AngularVelocity.Length() > 0.01f);
        Report.Figure("models still turning at the end", turning, "of 200");
        int nan = world.Physics.Bodies.Count(b => !float.IsFinite(b.Transform.Rotation.W));
        if (nan > 0) Report.Figure("models with a rotation that is not a number", nan, "of 200");
    }

    /// <summary>Adds a component set up before it is attached, so that its creation call sees the settings.</summary>
    private static T Attach<T>(Folio.Engine.Scene.SceneObject obj, T component) where T : Component =>
        (T)obj.World.Lifecycle.Attach(obj, component);
}
