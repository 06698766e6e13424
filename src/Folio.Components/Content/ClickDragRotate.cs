namespace Folio.Components.Content;

using System.Numerics;
using Folio.Engine.Components;
using Folio.Engine.Scene;
using Folio.Engine.Physics;

/// <summary>
/// Dragging on a model gives its physics body a torque, about one or two axes chosen by
/// <see cref="yAxis"/> and <see cref="zAxis"/>; the body keeps spinning under physics after the finger
/// lifts and slows down by its angular drag. Needs a physics body on its own object, whose position is
/// frozen and whose other turns are locked at creation. Main thread only.
/// </summary>
/// <remarks>
/// The torque grows with the pointer's offset from where it went down, not with its movement, so a finger
/// held still keeps turning the model.
/// </remarks>
public sealed class ClickDragRotate : Component
{
    private bool selected;

    private Vector3 mouseReference;

    /// <summary>Turn about the Y axis from horizontal drags.</summary>
    public bool yAxis;

    /// <summary>Turn about the X axis from vertical drags.</summary>
    public bool zAxis;

    /// <summary>Torque per pixel of drag.</summary>
    [System.ComponentModel.DataAnnotations.Range(0.0, 1000.0)]
    public float force = 50f;

    private PhysicsBody? body;

    /// <summary>A drag that began on this collider is under way.</summary>
    public bool Selected => selected;

    protected override void OnCreate()
    {
        body = GetComponent<PhysicsBody>();
        if (!yAxis && !zAxis) return;
        if (body is null) { Log.Error($"{this}: no PhysicsBody on {SceneObject} to turn"); return; }
        const BodyConstraints frozenPosition = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionY | BodyConstraints.FreezePositionZ;
        body.constraints = (yAxis, zAxis) switch
        {
            (true, true) => frozenPosition,
            (true, false) => frozenPosition | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ,
            _ => frozenPosition | BodyConstraints.FreezeRotationY | BodyConstraints.FreezeRotationZ,
        };
    }

    protected override void OnPointerDown()
    {
        selected = true;
        mouseReference = PointerDrags.Pointer(World);
    }

    protected override void OnPointerUp() => selected = false;

    protected override void OnPointerDrag()
    {
        if (!selected || (!yAxis && !zAxis)) return;
        if (body.IsGone()) { Log.Error($"{this}: no PhysicsBody on {SceneObject} to turn"); return; }
        var offset = PointerDrags.Pointer(World) - mouseReference;
        float dx = offset.X, dy = offset.Y;
        if (zAxis && !yAxis) body!.AddRelativeTorque(new Vector3(2 * force * dy, 0, 0));
        else if (yAxis && zAxis) body!.AddTorque(new Vector3(3 * force * dy, -(force * dx), 0));
        else body!.AddRelativeTorque(new Vector3(0, -(force * dx), 0));
    }
}
