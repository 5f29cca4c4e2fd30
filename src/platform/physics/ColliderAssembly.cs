using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// Collider assembly: each enabled collider becomes a shape on the nearest rigid body at or above its object
/// (placed in that body's frame, at its world scale), or on a static body of its own object. Colliders wait on
/// the pending list until the next sync, so properties set right after they are added are used.
/// </summary>
internal sealed class ColliderAssembly
{
    private readonly PhysicsWorld _owner;
    private readonly World _engine;
    private readonly DirtyBodies _dirty;
    private readonly Scene.Scene _scene;
    private readonly Dictionary<SceneObject, BodyRecord> _statics = new();
    private readonly List<Collider> _pending = new();

    public ColliderAssembly(PhysicsWorld owner, World engine, DirtyBodies dirty, Scene.Scene scene)
    {
        _owner = owner;
        _engine = engine;
        _dirty = dirty;
        _scene = scene;
    }

    /// <summary>Trigger colliders with a shape in the world, in the order they got it.</summary>
    public List<Collider> Triggers { get; } = new();

    public bool AnyPending => _pending.Count > 0;

    public void Add(Collider c)
    {
        c.InWorld = true;
        MarkPending(c);
    }

    public void Remove(Collider c)
    {
        c.InWorld = false;
        Detach(c);
    }

    public void MarkPending(Collider c)
    {
        if (!c.InWorld || c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    /// <summary>A record's colliders after its object moved or changed layer: new layers, and rebuilds where the geometry changed.</summary>
    public void Check(BodyRecord rec)
    {
        // The steady state of a pile: nothing to look at unless the object moved, changed layer or has child colliders.
        var obj = rec.SceneObject;
        int version = obj.Transform.Version, layer = obj.Layer;
        if (version == rec.ColliderVersion && layer == rec.ColliderLayer && rec.OffObjectColliders == 0) return;
        rec.ColliderVersion = version;
        rec.ColliderLayer = layer;
        var list = rec.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Shape is IColliderShape tag && tag.Layer != c.SceneObject.Layer)
            {
                tag.Layer = c.SceneObject.Layer;
                rec.EngineBody.ClearContactCache();
            }
            var t = c.Transform;
            if (t.Version == c.SyncVersion || c.Pending) continue;
            c.SyncVersion = t.Version;
            if (RecordFor(c) != rec || !GeometryMatches(c, rec)) MarkPending(c);
        }
    }

    private BodyRecord? RecordFor(Collider c)
    {
        var rb = c.FindBody();
        if (rb != null) return rb.BodyRecord;
        _statics.TryGetValue(c.SceneObject, out var s);
        return s;
    }

    private static bool GeometryMatches(Collider c, BodyRecord rec)
    {
        Placement(c, rec.SceneObject, out var offset, out var rotation, out var scale);
        return JitterMath.Near(scale, c.BuiltScale) && JitterMath.Near(offset, c.BuiltOffset) && JitterMath.Near(rotation, c.BuiltRotation);
    }

    /// <summary>Where a collider sits in its body's frame (unscaled), and the world scale its shape takes.</summary>
    private static void Placement(Collider c, SceneObject bodyObject, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.Transform;
        scale = ct.LossyScale;
        if (c.SceneObject == bodyObject)
        {
            // The common case: no world maths at all, and no float noise from it.
            offset = c.LocalCenter * scale;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = bodyObject.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        offset = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    public void ProcessPending()
    {
        // Handlers run below may queue more; take the list as it stands.
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (!c.InWorld || c.IsDestroyed) continue;
            Attach(c);
        }
        _pending.Clear();
    }

    private void Attach(Collider c)
    {
        var rb = c.FindBody();
        BodyRecord? target = rb?.BodyRecord;
        if (rb != null && target == null) return; // its body joins later and takes the collider then
        target ??= StaticFor(c.SceneObject);

        Placement(c, target.SceneObject, out var offset, out var rotation, out var scale);

        // Same body and place, new scale: resize in place so resting contacts (and their notices) survive.
        if (c.BodyRecord == target && c.Shape != null && JitterMath.Near(offset, c.BuiltOffset) && JitterMath.Near(rotation, c.BuiltRotation)
            && c.Shape is IColliderShape { IsTrigger: var wasTrigger } && wasTrigger == c.IsTrigger)
        {
            var inner = c.Shape is ColliderOffsetShape wrapped ? wrapped.OriginalShape : c.Shape;
            if (JitterMath.Near(scale, c.BuiltScale) || c.TryRescale(inner, scale))
            {
                c.BuiltScale = scale;
                if (c.Shape.RigidBody != null)
                {
                    _engine.DynamicTree.Update(c.Shape);
                    target.UpdateMass();
                    target.UpdateReach();
                }
                c.SyncVersion = c.Transform.Version;
                return;
            }
        }

        Detach(c);
        // Detaching may have emptied (and so removed) the static body it goes back into.
        if (target.IsStatic && !_statics.ContainsKey(target.SceneObject)) target = StaticFor(c.SceneObject);
        RigidBodyShape? shape;
        try
        {
            shape = c.BuildShape(scale);
            if (shape != null && (offset != Vector3.Zero || rotation != Quaternion.Identity))
                shape = new ColliderOffsetShape(c, shape, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()));
        }
        catch (Exception e)
        {
            _scene.Log.Error($"collider on '{c.SceneObject.Name}' has no usable shape: {e.Message}");
            shape = null;
        }

        c.BodyRecord = target;
        c.RememberBody(target.RigidBody);
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.SyncVersion = c.Transform.Version;
        target.Colliders.Add(c);
        if (c.SceneObject != target.SceneObject) target.OffObjectColliders++;
        target.ColliderVersion = -1;
        _dirty.Watch(c.Transform, target);
        if (shape == null) return;

        var tag = (IColliderShape)shape;
        tag.Layer = c.SceneObject.Layer;
        tag.IsTrigger = c.IsTrigger;
        try
        {
            target.EngineBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            if (c.IsTrigger && !Triggers.Contains(c)) Triggers.Add(c);
        }
        catch (Exception e)
        {
            _scene.Log.Error($"collider on '{c.SceneObject.Name}' could not join its body: {e.Message}");
            return;
        }
        target.UpdateMass();
        target.UpdateReach();
        target.RefreshMaterial();
    }

    /// <summary>Takes a collider's shape out of its body; a static body left empty leaves the world.</summary>
    public void Detach(Collider c)
    {
        var rec = c.BodyRecord;
        if (rec == null) return;
        if (c.Shape != null && c.Shape.RigidBody != null)
        {
            var body = rec.EngineBody;
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            // Without this a body resting on a removed shape stays where it was held.
            body.ClearContactCache();
            foreach (var other in body.Connections) other.SetActivationState(true);
        }
        if (c.Shape is IColliderShape left) left.Forget();
        c.Shape = null;
        Triggers.Remove(c);
        if (rec.Colliders.Remove(c) && c.SceneObject != rec.SceneObject) rec.OffObjectColliders--;
        c.BodyRecord = null;
        if (rec.IsStatic)
        {
            if (rec.Colliders.Count == 0) RemoveStatic(rec);
        }
        else
        {
            rec.UpdateMass();
            rec.UpdateReach();
            rec.RefreshMaterial();
        }
    }

    private BodyRecord StaticFor(SceneObject obj)
    {
        if (_statics.TryGetValue(obj, out var s)) return s;
        var engineBody = _engine.CreateRigidBody();
        engineBody.Position = obj.Transform.Position.J();
        engineBody.Orientation = obj.Transform.Rotation.J();
        engineBody.MotionType = MotionType.Static;
        s = new BodyRecord(_owner, engineBody, obj, null) { SyncVersion = obj.Transform.Version };
        _statics[obj] = s;
        _dirty.Watch(obj.Transform, s);
        return s;
    }

    private void RemoveStatic(BodyRecord s)
    {
        foreach (var other in s.EngineBody.Connections) other.SetActivationState(true);
        _engine.Remove(s.EngineBody);
        _statics.Remove(s.SceneObject);
        s.Removed = true;
        s.Release();
        DirtyBodies.Unwatch(s.Transform, s);
    }
}
