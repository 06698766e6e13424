namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Components;
using Jitter2.Dynamics;

/// <summary>
/// Puts its object under physics: forces, torques, gravity and collisions move it, through the colliders
/// on its object and on descendants that have no body of their own. The body and the object's transform
/// stay in step both ways: setting the transform between steps places the body there (keeping its
/// velocity), and after each step the object takes the body's pose.
/// </summary>
/// <remarks>
/// Every physics step, in this order: the settings below take effect (they are plain fields, so a change
/// made at any time applies from the next step); the velocity changes by gravity × step length (when
/// <see cref="useGravity"/>), by the impulses given since the last step ÷ mass and by the forces given
/// since the last step ÷ mass × step length, likewise for turning; then the physics world solves contacts
/// and moves the bodies. Forces given outside a physics step (in a per-frame or pointer call) thus act in
/// the next step; each force acts in one step only. A kinematic body ignores forces and gravity and moves
/// only with its transform (or a velocity set on it), pushing dynamic bodies out of its way.
/// </remarks>
public sealed class PhysicsBody : Component
{
    /// <summary>Mass in the engine's mass units; must be positive. Inertia follows from the colliders'
    /// shapes.</summary>
    public float mass = 1f;

    /// <summary>Linear drag per second: every step the velocity is divided by 1 + drag × step length.</summary>
    public float drag;

    /// <summary>Angular drag per second, like <see cref="drag"/> for turning.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Pulled by the physics system's <see cref="PhysicsSystem.Gravity"/>.</summary>
    public bool useGravity = true;

    /// <summary>Moved only by its transform or a velocity set on it; forces, gravity and collisions leave it
    /// alone.</summary>
    public bool isKinematic;

    /// <summary>World axes along which the body does not move or about which it does not turn.</summary>
    public BodyConstraints constraints;

    /// <summary>Fastest turn in radians per second: torques and impulses never spin the body faster (0 or
    /// less: no limit). Light models spun by a drag need one, or a strong torque turns them by whole
    /// revolutions in one step.</summary>
    public float maxAngularSpeed;

    // ---- state kept by the physics system ----
    internal RigidBody? Native;                  // the body in the physics world while this one is in it
    internal readonly List<Collider> Colliders = new();
    internal int Slot = -1;
    internal int SeenPoseVersion = -1;
    internal bool MassDirty = true;
    private Vector3 _force, _impulse, _torque, _angularImpulse;
    private Vector3 _velocity, _angularVelocity;   // kept while the body is out of the physics world
    private float _appliedMass = float.NaN, _appliedDrag = float.NaN, _appliedAngularDrag = float.NaN, _appliedStep;
    private bool? _appliedKinematic;
    private BodyConstraints? _appliedConstraints;
    private float _reportedMass = float.NaN, _reportedDrag = float.NaN;
    private bool _driving;
    private Vector3 _driveTarget, _velocityBeforeDrive, _angularVelocityBeforeDrive;
    private Quaternion _driveTargetRotation;

    /// <summary>True while the body is in the physics world (its object active, the body enabled).</summary>
    public bool IsInPhysicsWorld => Native is not null;

    /// <summary>Velocity in world units per second, world axes.</summary>
    public Vector3 Velocity
    {
        get => Native?.Velocity.ToNumerics() ?? _velocity;
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"velocity {value} of {this} is not a number",
                nameof(value));
            if (Native is null) _velocity = value;
            else Native.Velocity = Mask(value, linear: true).ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes; its direction is the axis
    /// (a positive turn about +y takes +z towards +x).</summary>
    public Vector3 AngularVelocity
    {
        get => Native?.AngularVelocity.ToNumerics() ?? _angularVelocity;
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"angular velocity {value} of {this} is not a number",
                nameof(value));
            if (Native is null) _angularVelocity = value;
            else Native.AngularVelocity = Mask(value, linear: false).ToJ();
        }
    }

    protected internal override void OnEnable() => World.Physics.AddBody(this);

    protected internal override void OnDisable() => World.Physics.RemoveBody(this);

    // ---- forces and torques ----

    /// <summary>Gives a force (or impulse) along world axes, acting at the body's origin in the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Check(force, "force");
        if (mode == ForceMode.Impulse) _impulse += force;
        else _force += force;
    }

    /// <summary>Gives a force (or impulse) along the body's own axes (its object's rotation now).</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Gives a torque (or angular impulse) about world axes, acting in the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Check(torque, "torque");
        if (mode == ForceMode.Impulse) _angularImpulse += torque;
        else _torque += torque;
    }

    /// <summary>Gives a torque (or angular impulse) about the body's own axes (its object's rotation now).</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    private void Check(Vector3 v, string what)
    {
        if (!v.IsFinite()) throw new ArgumentException($"{what} {v} given to {this} is not a number");
    }

    // ---- the physics system's side ----

    internal void Joined()
    {
        var b = Native!;
        b.Tag = this;
        b.AffectedByGravity = false;   // gravity is applied here, per body, with the system's vector
        _appliedMass = _appliedDrag = _appliedAngularDrag = float.NaN;
        _appliedKinematic = null;
        _appliedConstraints = null;
        MassDirty = true;
        ApplySettings(World.Time.PhysicsStep);
        if (!isKinematic)
        {
            b.Velocity = Mask(_velocity, linear: true).ToJ();
            b.AngularVelocity = Mask(_angularVelocity, linear: false).ToJ();
        }
        ClearPending();
    }

    internal void Leaving()
    {
        EndDrive();
        _velocity = Native!.Velocity.ToNumerics();
        _angularVelocity = Native.AngularVelocity.ToNumerics();
        ClearPending();
    }

    /// <summary>Puts the body at a pose at once (its object was moved), keeping its velocity.</summary>
    internal void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Native!.Position = position.ToJ();
        Native.Orientation = rotation.ToJ();
    }

    /// <summary>Makes a kinematic body travel to a pose during the next step of <paramref name="dt"/>
    /// seconds; <see cref="EndDrive"/> puts it exactly there afterwards and gives back its own velocity.</summary>
    internal void DriveTo(Vector3 position, Quaternion rotation, float dt)
    {
        var b = Native!;
        if (!_driving)
        {
            _velocityBeforeDrive = b.Velocity.ToNumerics();
            _angularVelocityBeforeDrive = b.AngularVelocity.ToNumerics();
        }
        var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(b.Orientation.ToNumerics()));
        if (turn.W < 0) turn = -turn;
        var sinHalf = MathF.Sqrt(MathF.Max(0, 1 - turn.W * turn.W));
        var angle = 2 * MathF.Atan2(sinHalf, turn.W);
        var axis = sinHalf > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf : Vector3.Zero;
        b.Velocity = ((position - b.Position.ToNumerics()) / dt).ToJ();
        b.AngularVelocity = (axis * (angle / dt)).ToJ();
        _driveTarget = position;
        _driveTargetRotation = rotation;
        _driving = true;
    }

    internal void EndDrive()
    {
        if (!_driving) return;
        _driving = false;
        var b = Native!;
        b.Position = _driveTarget.ToJ();
        b.Orientation = _driveTargetRotation.ToJ();
        b.Velocity = _velocityBeforeDrive.ToJ();
        b.AngularVelocity = _angularVelocityBeforeDrive.ToJ();
    }

    /// <summary>Before a step: settings take effect, then gravity, impulses and forces change the velocity.</summary>
    internal void PrepareStep(float dt, Vector3 gravity)
    {
        ApplySettings(dt);
        var b = Native!;
        if (isKinematic) { ClearPending(); return; }
        var dv = (_impulse + _force * dt) / b.Mass;
        if (useGravity) dv += gravity * dt;
        if (dv != Vector3.Zero) b.Velocity = Mask(b.Velocity.ToNumerics() + dv, linear: true).ToJ();
        var turn = _angularImpulse + _torque * dt;
        if (turn != Vector3.Zero)
            b.AngularVelocity = Limit(Mask(b.AngularVelocity.ToNumerics() + ApplyInverseInertia(b, turn),
                linear: false)).ToJ();
        ClearPending();
    }

    private Vector3 Limit(Vector3 angularVelocity)
    {
        if (!(maxAngularSpeed > 0) || !float.IsFinite(maxAngularSpeed)) return angularVelocity;
        var speed = angularVelocity.Length();
        return speed > maxAngularSpeed ? angularVelocity * (maxAngularSpeed / speed) : angularVelocity;
    }

    private void ClearPending() => _force = _impulse = _torque = _angularImpulse = Vector3.Zero;

    private void ApplySettings(float dt)
    {
        var b = Native!;
        if (_appliedKinematic != isKinematic)
        {
            b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (isKinematic) { b.Velocity = default; b.AngularVelocity = default; }
            b.AffectedByGravity = false;
            _appliedKinematic = isKinematic;
            MassDirty = true;
        }
        if (MassDirty || mass != _appliedMass)
        {
            var m = mass;
            if (!(m > 0) || !float.IsFinite(m))
            {
                if (!_reportedMass.Equals(m))
                    Log.Error($"{this}: mass {m} is not a positive number; the body keeps mass " +
                        $"{(_appliedMass > 0 ? _appliedMass : 1f)}");
                _reportedMass = m;
                m = _appliedMass > 0 ? _appliedMass : 1f;
            }
            b.SetMassInertia(m);
            _appliedMass = mass;
            MassDirty = false;
        }
        if (drag != _appliedDrag || angularDrag != _appliedAngularDrag || dt != _appliedStep)
        {
            b.Damping = (DampingFor(drag, dt), DampingFor(angularDrag, dt));
            _appliedDrag = drag;
            _appliedAngularDrag = angularDrag;
            _appliedStep = dt;
        }
        if (_appliedConstraints != constraints)
        {
            b.AllowedMotion = AllowedMotion(constraints);
            _appliedConstraints = constraints;
        }
    }

    /// <summary>The physics world's damping factor (the part of the velocity taken away each step) that
    /// divides the velocity by 1 + drag × step length.</summary>
    private float DampingFor(float perSecond, float dt)
    {
        if (!(perSecond >= 0) || !float.IsFinite(perSecond))
        {
            if (!_reportedDrag.Equals(perSecond))
                Log.Error($"{this}: drag {perSecond} is not a number of zero or more; it counts as 0");
            _reportedDrag = perSecond;
            return 0;
        }
        var k = perSecond * dt;
        return k / (1 + k);
    }

    private static MotionAxes AllowedMotion(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private Vector3 Mask(Vector3 v, bool linear)
    {
        var c = linear ? (int)constraints : (int)constraints >> 3;
        return new Vector3((c & 1) != 0 ? 0 : v.X, (c & 2) != 0 ? 0 : v.Y, (c & 4) != 0 ? 0 : v.Z);
    }

    /// <summary>The change of angular velocity that an angular impulse (world axes) gives the body.</summary>
    private static Vector3 ApplyInverseInertia(RigidBody b, Vector3 angularImpulse)
    {
        var q = b.Orientation.ToNumerics();
        var local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q)).ToJ();
        var inverseInertia = b.InverseInertia;
        var turned = Jitter2.LinearMath.JVector.Transform(local, inverseInertia);
        return Vector3.Transform(turned.ToNumerics(), q);
    }
}
