using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Pindle.Platform.Physics;

/// <summary>
/// Trigger notices: after each step every trigger's shape is tested against the tree and the pairs are diffed
/// against the previous pass. All left notices of a pass go before any entered, each list in collider creation
/// order; a collider that left the world drops out of the next pass, which reports it as left.
/// </summary>
internal sealed class TriggerNotices
{
    private readonly World _engine;
    private readonly LayerRules _layers;
    private readonly List<Collider> _triggers;
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = new();
    private HashSet<(Collider Trigger, Collider Other)> _overlapsNext = new();
    private readonly List<(Collider Trigger, Collider Other)> _left = new();
    private readonly List<(Collider Trigger, Collider Other)> _entered = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    public TriggerNotices(World engine, LayerRules layers, List<Collider> triggers)
    {
        _engine = engine;
        _layers = layers;
        _triggers = triggers;
    }

    public void Pass()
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
            _engine.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not IColliderShape tag || proxy is not RigidBodyShape shape) continue;
                var other = tag.Collider;
                if (other == trigger || tag.IsTrigger || other.BodyRecord is not { } otherRec || otherRec == triggerRec) continue;
                // Two static bodies never meet; a moving trigger and a still floor do.
                if (triggerRec.IsStatic && otherRec.IsStatic) continue;
                if (!_layers.Collide(((IColliderShape)tShape).Layer, tag.Layer)) continue;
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
            DeliverBothWays(t, o, entered: false);
        }
        foreach (var (t, o) in _entered)
        {
            if (NoticeHooks.IsGone(t.SceneObject) || NoticeHooks.IsGone(o.SceneObject)) continue;
            DeliverBothWays(t, o, entered: true);
        }
    }

    private static int ByCreation((Collider Trigger, Collider Other) x, (Collider Trigger, Collider Other) y)
    {
        int c = x.Trigger.Sequence.CompareTo(y.Trigger.Sequence);
        return c != 0 ? c : x.Other.Sequence.CompareTo(y.Other.Sequence);
    }

    private static void DeliverBothWays(Collider trigger, Collider other, bool entered)
    {
        DeliverTo(trigger, other, entered);
        DeliverTo(other, trigger, entered);
    }

    // To the collider's own object and, when the body sits elsewhere, to the body's object too.
    private static void DeliverTo(Collider receiver, Collider about, bool entered)
    {
        if (!receiver.IsInScene) return;
        var obj = receiver.SceneObject;
        NoticeHooks.DeliverTrigger(obj, about, entered);
        var body = receiver.AttachedBody;
        if (body != null && body.IsInScene && body.SceneObject != obj) NoticeHooks.DeliverTrigger(body.SceneObject, about, entered);
    }
}
