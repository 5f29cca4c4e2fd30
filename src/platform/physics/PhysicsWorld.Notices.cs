using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly struct QueuedContact
    {
        public QueuedContact(BodyRecord a, BodyRecord b, ulong keyA, ulong keyB, Vector3 velA, Vector3 velB, Vector3 point, Vector3 normal)
        {
            A = a; B = b; KeyA = keyA; KeyB = keyB; VelocityA = velA; VelocityB = velB; Point = point; Normal = normal;
        }

        public readonly BodyRecord A, B;
        public readonly ulong KeyA, KeyB;
        public readonly Vector3 VelocityA, VelocityB, Point;
        /// <summary>Points from A toward B.</summary>
        public readonly Vector3 Normal;
    }

    private List<QueuedContact> _contacts = new();
    private List<QueuedContact> _contactsDelivering = new();
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = new();
    private HashSet<(Collider Trigger, Collider Other)> _overlapsNext = new();
    private readonly List<(Collider Trigger, Collider Other)> _left = new();
    private readonly List<(Collider Trigger, Collider Other)> _entered = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    private readonly Dictionary<(BodyRecord, BodyRecord), int> _newArbiters = new();

    /// <summary>
    /// Called inside the engine's step, before the solver, on the stepping thread: keeps the first new shape
    /// pair of each body pair with its velocities. After the step, a body pair counts as having begun to touch
    /// only if every shape pair between them is new (<see cref="DeliverContacts"/>).
    /// </summary>
    internal void QueueContact(BodyRecord raisedOn, Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        if (b1.Tag is not BodyRecord p1 || b2.Tag is not BodyRecord p2) return;
        // Raised on both bodies: the first moving one reports.
        if (raisedOn != p1 && !p1.IsStatic) return;
        if (!p1.HasContactListener && !p2.HasContactListener) return;

        var key = b1.RigidBodyId < b2.RigidBodyId ? (p1, p2) : (p2, p1);
        if (_newArbiters.TryGetValue(key, out int n))
        {
            _newArbiters[key] = n + 1;
            return;
        }
        _newArbiters[key] = 1;

        ref var cd = ref arbiter.Handle.Data;
        var point = b1.Position.N();
        var normal = Vector3.UnitY;
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = (b1.Position + cd.Contact0.RelativePosition1).N();
            normal = cd.Contact0.Normal.N();
        }
        _contacts.Add(new QueuedContact(p1, p2, cd.Key.Key1, cd.Key.Key2, b1.Velocity.N(), b2.Velocity.N(), point, normal));
    }

    /// <summary>Shape pairs between two bodies right now.</summary>
    private static int ArbitersBetween(BodyRecord a, BodyRecord b)
    {
        int n = 0;
        foreach (var arb in a.EngineBody.Contacts)
            if (arb.Body1 == b.EngineBody || arb.Body2 == b.EngineBody) n++;
        return n;
    }

    private static Collider? ColliderOf(BodyRecord rec, ulong keyA, ulong keyB)
    {
        foreach (var c in rec.Colliders)
            if (c.Shape != null && (c.Shape.ShapeId == keyA || c.Shape.ShapeId == keyB)) return c;
        return rec.Colliders.Count > 0 ? rec.Colliders[0] : null;
    }

    private void DeliverContacts()
    {
        if (_contacts.Count == 0) return;
        // Handlers may destroy, disable or add: work from the batch as it stands (the lists trade places, so no
        // copy), and check each side just before each call.
        var batch = _contacts;
        _contacts = _contactsDelivering;
        _contactsDelivering = batch;
        // The engine raises new contacts in an order that can differ from run to run; handlers that end a level
        // or count a delivery depend on it, so they are handed over in the order the shapes were made.
        if (batch.Count > 1) batch.Sort(ByShapes);
        // A new shape pair between bodies already in touch (a second collider landing, a bounce of one corner
        // while another rests) is no new contact.
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            var key = r.A.EngineBody.RigidBodyId < r.B.EngineBody.RigidBodyId ? (r.A, r.B) : (r.B, r.A);
            if (ArbitersBetween(r.A, r.B) > _newArbiters[key]) batch[i] = default;
        }
        _newArbiters.Clear();
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (r.A == null) continue;
            var ca = ColliderOf(r.A, r.KeyA, r.KeyB);
            var cb = ColliderOf(r.B, r.KeyA, r.KeyB);
            var objA = r.A.SceneObject;
            var objB = r.B.SceneObject;
            if (NoticeHooks.IsGone(objA) || NoticeHooks.IsGone(objB)) continue;
            NoticeHooks.DeliverContact(objA, new Contact(objB, r.B.RigidBody, cb, r.VelocityB, r.Point, -r.Normal));
            if (NoticeHooks.IsGone(objA) || NoticeHooks.IsGone(objB)) continue;
            NoticeHooks.DeliverContact(objB, new Contact(objA, r.A.RigidBody, ca, r.VelocityA, r.Point, r.Normal));
        }
        batch.Clear();
    }

    private static int ByShapes(QueuedContact x, QueuedContact y)
    {
        int c = Math.Min(x.KeyA, x.KeyB).CompareTo(Math.Min(y.KeyA, y.KeyB));
        return c != 0 ? c : Math.Max(x.KeyA, x.KeyB).CompareTo(Math.Max(y.KeyA, y.KeyB));
    }

    // ----- triggers -----

    private void TriggerPass()
    {
        var next = _overlapsNext;
        next.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Shape is not { } tShape || trigger.BodyRecord is not { } triggerRec) continue;
            var tb = triggerRec.EngineBody;
            var box = tShape.WorldBoundingBox;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not IColliderShape tag || proxy is not RigidBodyShape shape) continue;
                var other = tag.Collider;
                if (other == trigger || tag.IsTrigger || other.BodyRecord is not { } otherRec || otherRec == triggerRec) continue;
                // Two static bodies never meet; a moving trigger and a still floor do.
                if (triggerRec.IsStatic && otherRec.IsStatic) continue;
                if (!LayersCollide(((IColliderShape)tShape).Layer, tag.Layer)) continue;
                var ob = otherRec.EngineBody;
                var tPos = tb.Position; var tRot = tb.Orientation;
                var oPos = ob.Position; var oRot = ob.Orientation;
                if (NarrowPhase.Overlap(in tShape, in shape, in tRot, in oRot, in tPos, in oPos))
                    next.Add((trigger, other));
            }
        }

        _left.Clear();
        _entered.Clear();
        foreach (var pair in _overlaps) if (!next.Contains(pair)) _left.Add(pair);
        foreach (var pair in next) if (!_overlaps.Contains(pair)) _entered.Add(pair);
        _overlapsNext = _overlaps;
        _overlaps = next;
        if (_left.Count == 0 && _entered.Count == 0) return;

        _left.Sort(ByCreation);
        _entered.Sort(ByCreation);
        // Every leaving first: a collider swapped for another on the same body keeps that body tracked.
        foreach (var (t, o) in _left)
        {
            DeliverTriggerBothWays(t, o, entered: false);
        }
        foreach (var (t, o) in _entered)
        {
            if (NoticeHooks.IsGone(t.SceneObject) || NoticeHooks.IsGone(o.SceneObject)) continue;
            DeliverTriggerBothWays(t, o, entered: true);
        }
    }

    private static int ByCreation((Collider Trigger, Collider Other) x, (Collider Trigger, Collider Other) y)
    {
        int c = x.Trigger.Sequence.CompareTo(y.Trigger.Sequence);
        return c != 0 ? c : x.Other.Sequence.CompareTo(y.Other.Sequence);
    }

    private static void DeliverTriggerBothWays(Collider trigger, Collider other, bool entered)
    {
        DeliverTriggerTo(trigger, other, entered);
        DeliverTriggerTo(other, trigger, entered);
    }

    // To the collider's own object and, when the body sits elsewhere, to the body's object too.
    private static void DeliverTriggerTo(Collider receiver, Collider about, bool entered)
    {
        if (!receiver.IsInScene) return;
        var obj = receiver.SceneObject;
        NoticeHooks.DeliverTrigger(obj, about, entered);
        var body = receiver.AttachedBody;
        if (body != null && body.IsInScene && body.SceneObject != obj) NoticeHooks.DeliverTrigger(body.SceneObject, about, entered);
    }
}
