namespace Folio.Engine.Physics;

using System.Numerics;
using Folio.Engine.Components;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

/// <summary>
/// Sees every collision the physics world detects in a step and turns them into the engine's calls:
/// overlaps involving a trigger are recorded and discarded (a trigger never pushes back), solid contacts
/// are recorded and kept. After the step, <see cref="Deliver"/> sends trigger-entered calls for the
/// overlaps that did not exist in the step before, then contact-persists calls for every contact of this
/// step, each to both sides.
/// </summary>
/// <remarks>
/// <see cref="Filter"/> runs inside the physics world's step, on the thread that steps it (the main
/// thread: the world is stepped single-threaded) and must not touch scene objects or components; the
/// calls go out from <see cref="Deliver"/>, after the step.
/// </remarks>
internal sealed class CollisionEvents(World world, Dictionary<ulong, Collider> byShape) : INarrowPhaseFilter
{
    private readonly record struct Overlap(Collider A, Collider B);

    private readonly record struct ContactRecord(Collider A, Collider B, Vector3 Point, Vector3 Normal);

    private Dictionary<long, Overlap> _overlaps = new(), _previousOverlaps = new();
    private readonly List<Overlap> _entered = new();
    private readonly HashSet<long> _contactKeys = new();
    private readonly List<ContactRecord> _contacts = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (!byShape.TryGetValue(shapeA.ShapeId, out var a) || !byShape.TryGetValue(shapeB.ShapeId, out var b))
            return true;
        var key = Key(a, b);
        if (a.isTrigger || b.isTrigger)
        {
            // the detector also reports pairs about to touch; a trigger counts only what truly overlaps
            if (penetration >= 0 && !_overlaps.ContainsKey(key))
            {
                var overlap = new Overlap(a, b);
                _overlaps[key] = overlap;
                if (!_previousOverlaps.ContainsKey(key)) _entered.Add(overlap);
            }
            return false;
        }
        if (_contactKeys.Add(key))
            _contacts.Add(new ContactRecord(a, b, (pointA.ToNumerics() + pointB.ToNumerics()) * 0.5f,
                normal.ToNumerics()));
        return true;
    }

    /// <summary>After the physics world's step: trigger-entered calls, then contact-persists calls.</summary>
    public void Deliver()
    {
        try
        {
            foreach (var (a, b) in _entered)
            {
                if (a.Bound && b.Bound) Send(a, b, ComponentCalls.TriggerEntered, default);
                if (a.Bound && b.Bound) Send(b, a, ComponentCalls.TriggerEntered, default);
            }
            foreach (var c in _contacts)
            {
                // the detector's normal points from A towards B; each side is told the one pointing at itself
                if (c.A.Bound && c.B.Bound)
                    Send(c.A, c.B, ComponentCalls.ContactPersists, c with { Normal = -c.Normal });
                if (c.A.Bound && c.B.Bound) Send(c.B, c.A, ComponentCalls.ContactPersists, c);
            }
        }
        finally
        {
            (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
            _overlaps.Clear();
            _entered.Clear();
            _contacts.Clear();
            _contactKeys.Clear();
        }
    }

    /// <summary>Forgets the overlaps of a collider leaving the physics world, so that coming back into an
    /// overlap counts as entering it again.</summary>
    public void Forget(Collider c)
    {
        Forget(_previousOverlaps, c);
        Forget(_overlaps, c);   // during delivery, this step's overlaps become the next step's previous ones
    }

    private static void Forget(Dictionary<long, Overlap> overlaps, Collider c)
    {
        if (overlaps.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, o) in overlaps)
            if (o.A == c || o.B == c) (gone ??= new()).Add(key);
        if (gone is not null) foreach (var key in gone) overlaps.Remove(key);
    }

    private static long Key(Collider a, Collider b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    /// <summary>Sends one call to the collider's own object, and to the object of the body it belongs to
    /// when that is another. A contact is made only when some component will receive it.</summary>
    private void Send(Collider self, Collider other, ComponentCalls call, ContactRecord record)
    {
        Contact? contact = null;
        SendTo(self.SceneObject, self, other, call, record, ref contact);
        if (self.Owner is { } body && body.SceneObject != self.SceneObject)
            SendTo(body.SceneObject, self, other, call, record, ref contact);
    }

    private void SendTo(Scene.SceneObject target, Collider self, Collider other, ComponentCalls call,
        ContactRecord record, ref Contact? contact)
    {
        var list = target.ComponentList;
        bool any = false;
        for (int i = 0; i < list.Count && !any; i++) any = list[i].ActiveEnabled && list[i].TypeInfo!.Has(call);
        if (!any) return;   // the common case costs no allocation
        if (call == ComponentCalls.ContactPersists)
            contact ??= new Contact { Collider = self, OtherCollider = other, Point = record.Point, Normal = record.Normal };
        Dispatch(list.ToArray(), other, call, contact);
    }

    private void Dispatch(Component[] receivers, Collider other, ComponentCalls call, Contact? contact)
    {
        foreach (var comp in receivers)
        {
            if (!comp.ActiveEnabled || !comp.TypeInfo!.Has(call)) continue;
            if (call == ComponentCalls.TriggerEntered)
                world.Lifecycle.Call(comp, "trigger-entered", x => x.OnTriggerEntered(other));
            else world.Lifecycle.Call(comp, "contact-persists", x => x.OnContactPersists(contact!));
        }
    }
}
