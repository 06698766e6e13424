namespace Folio.Engine.Scene;

using Folio.Engine.Geometry;
using System.Numerics;

/// <summary>Whether a turn is about the object's own axes or the world's.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with world values derived on
/// demand and cached until something above changes. The frame is left-handed with y up and +z forward;
/// Euler angles are degrees applied z, then x, then y (see <see cref="Rotations"/>).
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> ChildList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>Changes whenever this transform's world pose may have changed (its own or an ancestor's
    /// values were set) since it was last read, so that the physics world can tell which objects moved
    /// without reading every pose.</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>Bodies and static colliders of the physics world on this object; while there are any, the
    /// first change after a read tells the physics system that this object may have moved.</summary>
    internal int PhysicsWatchers;

    /// <summary>Set while the physics system has this transform in its list of moved ones.</summary>
    internal bool PhysicsMoveNoted;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public Transform Root => Parent is null ? this : Parent.Root;

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>The child at <paramref name="index"/>, in the order children were added.</summary>
    public Transform Child(int index) => ChildList[index];

    /// <summary>Finds a descendant by a name or a '/'-separated path of names ("Panel/Button"); none if
    /// absent.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.ChildList)
                if (c.SceneObject.Name == name) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int SiblingIndex => Parent?.ChildList.IndexOf(this) ?? SceneObject.World.RootIndex(SceneObject);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldMatrix.Translation; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, exact without rotation in the ancestry and approximate (axis-wise) with it.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Local-to-world matrix in the row-vector convention of System.Numerics (v' = v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _worldMatrix; }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler angles (degrees, z then x then y) about the own or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = Rotations.FromEuler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, own or world.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.DegToRad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Moves and turns about a world point and axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotations.DegToRad);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/> with up as close to
    /// <paramref name="worldUp"/> as it can be.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.Look(forward, worldUp ?? Axes.Up);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (none: to the root). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and (as far as it can be) scale stay
    /// as they were; without it the local values stay, so the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        SceneObject.World.CheckUsable("move an object to another parent");
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{SceneObject} cannot become a child of its own " +
                $"descendant {parent!.SceneObject}");
        if (parent is not null) SceneObject.World.CheckOwns(parent.SceneObject, $"move {SceneObject} under");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        if (SceneObject.Dormant != (parent?.SceneObject.Dormant ?? SceneObject.Dormant))
            throw new InvalidOperationException($"{SceneObject} cannot move between a template and the live scene; " +
                "instantiate the template instead");
        if (Parent is null) { if (!SceneObject.Dormant) SceneObject.World.RemoveRoot(SceneObject); }
        else Parent.ChildList.Remove(this);
        Parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else if (!SceneObject.Dormant) SceneObject.World.AddRoot(SceneObject);

        if (keepWorldPose)
        {
            _localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y),
                Div(scale.Z, parentScale.Z));
        }
        MarkDirty();
        SceneObject.World.Lifecycle.RefreshActivation(SceneObject);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void AttachInitial(Transform? parent, bool asRoot)
    {
        Parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else if (asRoot) SceneObject.World.AddRoot(SceneObject);
    }

    internal void DetachForRemoval()
    {
        if (Parent is null) { if (!SceneObject.Dormant) SceneObject.World.RemoveRoot(SceneObject); }
        else Parent.ChildList.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        PoseVersion++;
        if (PhysicsWatchers > 0 && !PhysicsMoveNoted) SceneObject.World.Physics.NoteMoved(this);
        foreach (var c in ChildList) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _worldMatrix = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
