/*
 * Answers ray and overlap questions against the engine's dynamic tree. Each query first calls
 * SyncForQuery, so a running step is finished and moved or new bodies are in place before the tree
 * is read. Overlap queries then take the tree's box candidates, filter them by layer and trigger
 * setting, and test the real shapes. The mask and the hit list are shared fields that each query
 * overwrites, so queries must not run side by side.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private int _queryMask;
    /// <summary>
    /// Built once and reused for every ray, which avoids an allocation per cast; it sees the
    /// current mask only because it reads _queryMask through Accepts.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _rayFilter;
    private readonly List<Collider> _hits = new();

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Layers.AllMask)
    {
        hit = default;
        // A direction shorter than about 1e-6 cannot be normalized reliably, and the negated
        // comparison turns away a NaN distance as well as zero or less.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncForQuery();
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _rayFilter ??= proxy => proxy is IColliderShape s && Accepts(s);
        if (!_world.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        var collider = ((IColliderShape)proxy!).Collider;
        // Since dir has unit length, lambda is the distance along the ray.
        hit = new RaycastHit(collider, origin + dir * lambda, normal.N(), lambda);
        return true;
    }

    /// <summary>
    /// Layer 3 tests bit 8, so a mask of 8 accepts that layer alone.
    /// </summary>
    private bool Accepts(IColliderShape s) =>
        (_queryMask & (1 << s.Layer)) != 0 && (QueriesHitTriggers || !s.IsTrigger);

    /// <summary>Colliders overlapping a sphere, in creation order, into <paramref name="results"/>; returns how many (at most its length).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask)
    {
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        Overlap(ref prim, center, Quaternion.Identity, layerMask);
        // Hits are already sorted, so a short array keeps the earliest created; entries past the
        // returned count keep their old contents.
        int n = Math.Min(_hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask)
    {
        var prim = SupportPrimitives.CreateSphere(MathF.Max(radius, 0f));
        Overlap(ref prim, center, Quaternion.Identity, layerMask);
        return _hits.ToArray();
    }

    /// <summary>Colliders overlapping an oriented box, in creation order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.AllMask)
    {
        var prim = SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).J());
        Overlap(ref prim, center, rotation, layerMask);
        return _hits.ToArray();
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = Layers.AllMask) =>
        OverlapBox(center, halfExtents, Quaternion.Identity, layerMask);

    /// <summary>
    /// Leaves its result in _hits, valid until the next overlap query, so callers copy it out.
    /// </summary>
    private void Overlap<T>(ref T prim, Vector3 center, Quaternion rotation, int layerMask) where T : ISupportMappable
    {
        SyncForQuery();
        _hits.Clear();
        _queryMask = layerMask;
        var rot = Quaternion.Normalize(rotation).J();
        var pos = center.J();
        ShapeHelper.CalculateBoundingBox(in prim, in rot, in pos, out JBoundingBox box);
        _candidates.Clear();
        // The bounding box only narrows the search; a rotated box's corners can admit shapes that
        // NarrowPhase then rejects.
        _world.DynamicTree.Query(_candidates, box);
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
