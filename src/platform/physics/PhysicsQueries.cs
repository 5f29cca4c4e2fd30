using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

/// <summary>
/// Ray casts and overlap tests against the world as game code left it: each query syncs first, so it sees
/// objects made or moved since the last step. Results come in collider creation order.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly World _engine;
    private readonly BodyTable _bodies;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _hits = new();
    private int _queryMask;
    private DynamicTree.RayCastFilterPre? _rayFilter;

    public PhysicsQueries(World engine, BodyTable bodies)
    {
        _engine = engine;
        _bodies = bodies;
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool HitTriggers { get; set; } = true;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        _bodies.Sync();
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _rayFilter ??= proxy => proxy is IColliderShape s && Accepts(s);
        if (!_engine.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        var collider = ((IColliderShape)proxy!).Collider;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.N(), lambda);
        return true;
    }

    private bool Accepts(IColliderShape s) =>
        (_queryMask & (1 << s.Layer)) != 0 && (HitTriggers || !s.IsTrigger);

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/>; returns how many (at most its length).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask)
    {
        OverlapSphere(center, radius, layerMask);
        int n = Math.Min(_hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    public Collider[] OverlapSphereArray(Vector3 center, float radius, int layerMask)
    {
        OverlapSphere(center, radius, layerMask);
        return _hits.ToArray();
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask)
    {
        var prim = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).J());
        Overlap(ref prim, center, rotation, layerMask);
        return _hits.ToArray();
    }

    private void OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        Overlap(ref prim, center, Quaternion.Identity, layerMask);
    }

    private void Overlap<T>(ref T prim, Vector3 center, Quaternion rotation, int layerMask) where T : ISupportMappable
    {
        _bodies.Sync();
        _hits.Clear();
        _queryMask = layerMask;
        var rot = Quaternion.Normalize(rotation).J();
        var pos = center.J();
        ShapeHelper.CalculateBoundingBox(in prim, in rot, in pos, out JBoundingBox box);
        _candidates.Clear();
        _engine.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape tag || proxy is not RigidBodyShape shape || !Accepts(tag)) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            var bRot = body.Orientation;
            var bPos = body.Position;
            if (NarrowPhase.Overlap(in prim, in shape, in rot, in bRot, in pos, in bPos)) _hits.Add(tag.Collider);
        }
        // Rules built on "the order the query returns them" must not depend on the tree's layout.
        _hits.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
    }
}
