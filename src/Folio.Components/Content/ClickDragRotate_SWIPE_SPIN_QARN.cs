namespace Folio.Components.Content;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Physics;
using Folio.Engine.Scene;

/// <summary>
/// Dragging sideways turns a model about Y (<see cref="yAxis"/>) and X (<see cref="zAxis"/>) in one of
/// three modes, the first set of: a long drag turns it a little every frame, a short drag sets its
/// rotation from the drag distance, a swipe gives its light physics body (added, without gravity, when it
/// has none) a torque, so it spins on after the finger lifts. Main thread only.
/// </summary>
/// <remarks>
/// A swipe's spin is capped at <see cref="maxAngularSpeed"/>: the default body is so light that the
/// default torque of a 100-pixel drag would spin it at tens of thousands of radians a second, which
/// strobes on screen. A body whose author set a cap of its own keeps that one.
/// </remarks>
public sealed class ClickDragRotate_SWIPE_SPIN_QARN : Component
{
    /// <summary>Degrees per pixel of drag per frame in long-drag mode.</summary>
    public const float LongDragDegreesPerPixel = -0.005f;

    /// <summary>Degrees per pixel of drag in short-drag mode.</summary>
    public const float ShortDragDegreesPerPixel = -0.055f;

    private bool selected;

    private Vector3 mouseReference;

    /// <summary>Turn about the Y axis.</summary>
    public bool yAxis;

    /// <summary>Turn about the X axis.</summary>
    public bool zAxis;

    /// <summary>Mode: turn by an amount per frame proportional to the drag distance.</summary>
    public bool LongDragRotation;

    /// <summary>Mode: set the rotation proportional to the drag distance.</summary>
    public bool shortDragRotation;

    /// <summary>Mode: give the physics body a torque.</summary>
    public bool swipeDragRotation;

    /// <summary>Torque per pixel in swipe mode.</summary>
    public float force = -0.5f;

    /// <summary>Mass given to the body before the first frame.</summary>
    public float mass = 0.0001f;

    /// <summary>Linear drag given to the body before the first frame.</summary>
    public float drag = 1f;

    /// <summary>Angular drag given to the body before the first frame; it slows a swipe's spin down.</summary>
    public float angularDrag = 0.2f;

    /// <summary>Fastest spin in radians per second given to a body that has no cap of its own (about two
    /// turns a second); 0 or less leaves the body without one.</summary>
    public float maxAngularSpeed = DefaultMaxAngularSpeed;

    /// <summary>The default of <see cref="maxAngularSpeed"/>.</summary>
    public const float DefaultMaxAngularSpeed = 12f;

    private PhysicsBody? _body;

    public bool Selected => selected;

    protected override void OnStart()
    {
        _body = GetComponent<PhysicsBody>();
        if (_body is null)
        {
            _body = SceneObject.AddComponent<PhysicsBody>();
            SceneObject.AddComponent<BoxCollider>();
        }
        _body.useGravity = false;
        _body.isKinematic = false;
        _body.mass = mass;
        _body.drag = drag;
        _body.angularDrag = angularDrag;
        if (!(_body.maxAngularSpeed > 0) && maxAngularSpeed > 0) _body.maxAngularSpeed = maxAngularSpeed;
    }

    protected override void OnPointerDown()
    {
        selected = true;
        mouseReference = PointerDrags.Pointer(World);
    }

    protected override void OnPointerUp() => selected = false;

    protected override void OnPointerDrag()
    {
        if (!selected) return;
        var dx = PointerDrags.Pointer(World).X - mouseReference.X;
        if (yAxis)
        {
            if (LongDragRotation) Transform.Rotate(new Vector3(0, dx * LongDragDegreesPerPixel, 0), Space.Self);
            else if (shortDragRotation) Transform.EulerAngles = new Vector3(0, dx * ShortDragDegreesPerPixel, 0);
            else if (swipeDragRotation) Swipe(new Vector3(0, -(dx * force), 0));
        }
        if (zAxis)
        {
            if (LongDragRotation) Transform.Rotate(new Vector3(dx * LongDragDegreesPerPixel, 0, 0), Space.Self);
            else if (shortDragRotation) Transform.EulerAngles = new Vector3(dx * ShortDragDegreesPerPixel, 0, 0);
            else if (swipeDragRotation) Swipe(new Vector3(dx * force, 0, 0));
        }
    }

    private void Swipe(Vector3 torque)
    {
        if (_body.IsGone()) { Log.Error($"{this}: no PhysicsBody on {SceneObject} to spin"); return; }
        _body!.AddRelativeTorque(torque);
    }
}
