using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Pindle.Platform.Physics;

/// <summary>
/// Contact-started notices: recorded inside the engine's step when a body pair gets its first shape pair (with
/// both velocities before the solver), delivered after the step to every component of both parties' objects.
/// </summary>
internal sealed class ContactNotices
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
    private List<QueuedContact> _delivering = new();
    private readonly Dictionary<(BodyRecord, BodyRecord), int> _newArbiters = new();

    /// <summary>
    /// Called inside the engine's step, before the solver, on the stepping thread: keeps the first new shape
    /// pair of each body pair with its velocities. After the step, a body pair counts as having begun to touch
    /// only if every shape pair between them is new (<see cref="Deliver"/>).
    /// </summary>
    public void Queue(BodyRecord raisedOn, Arbiter arbiter)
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

    public void Deliver()
    {
        if (_contacts.Count == 0) return;
        // Handlers may destroy, disable or add: work from the batch as it stands (the lists trade places, so no
        // copy), and check each side just before each call.
        var batch = _contacts;
        _contacts = _delivering;
        _delivering = batch;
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
}
