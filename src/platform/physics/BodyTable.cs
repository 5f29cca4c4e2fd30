using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

/// <summary>
/// The world's rigid bodies: joining and leaving, motion type, and the sync that takes game code's changes to
/// the engine before each step and each query.
/// </summary>
internal sealed class BodyTable
{
    /// <summary>Bodies that must have left since the last trim before the next step trims (a level swap is one).</summary>
    public const int TrimAfterRemovals = 64;

    private readonly PhysicsWorld _owner;
    private readonly World _engine;
    private readonly DirtyBodies _dirty;
    private readonly ColliderAssembly _colliders;
    private readonly List<BodyRecord> _bodies = new();
    private int _removedSinceTrim;

    public BodyTable(PhysicsWorld owner, World engine, DirtyBodies dirty, ColliderAssembly colliders)
    {
        _owner = owner;
        _engine = engine;
        _dirty = dirty;
        _colliders = colliders;
    }

    public int Count => _bodies.Count;

    /// <summary>Kinematic bodies, in the order they became kinematic: the step drives each to its object's pose.</summary>
    public List<BodyRecord> Kinematic { get; } = new();

    /// <summary>Grows when a body joins, leaves or changes motion: the write-back's records re-read their place then.</summary>
    public int LayoutVersion { get; private set; }

    public void Add(RigidBody rb)
    {
        if (rb.BodyRecord != null) return;
        var t = rb.Transform;
        var engineBody = _engine.CreateRigidBody();
        engineBody.Position = t.Position.J();
        engineBody.Orientation = t.Rotation.J();
        var rec = new BodyRecord(_owner, engineBody, rb.SceneObject, rb) { SyncVersion = t.Version, Index = _bodies.Count };
        rb.BodyRecord = rec;
        _bodies.Add(rec);
        LayoutVersion++;
        _dirty.Watch(t, rec);
        engineBody.AffectedByGravity = rb.UseGravity;
        engineBody.Damping = (rb.LinearDamping, rb.AngularDamping);
        engineBody.SetMassInertia(rb.Mass);
        ApplyMotion(rb);
        if (!rb.IsKinematic)
        {
            engineBody.Velocity = rb.StoredVelocity.J();
            engineBody.AngularVelocity = rb.StoredAngularVelocity.J();
        }
        rec.RefreshMaterial();
        // Colliders at and below this object that were static or rode a body further up now ride this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) _colliders.MarkPending(c);
        if (rb.MoveTarget != null || rb.TurnTarget != null) _owner.Drive.QueueMove(rb);
    }

    public void Remove(RigidBody rb)
    {
        var rec = rb.BodyRecord;
        if (rec == null) return;
        foreach (var c in rec.Colliders.ToArray())
        {
            _colliders.Detach(c);
            // Still enabled: it falls back to a body further up, or becomes static.
            _colliders.MarkPending(c);
        }
        foreach (var other in rec.EngineBody.Connections) other.SetActivationState(true);
        _engine.Remove(rec.EngineBody);
        int i = rec.Index;
        var last = _bodies[^1];
        _bodies[i] = last;
        last.Index = i;
        _bodies.RemoveAt(_bodies.Count - 1);
        Kinematic.Remove(rec);
        rec.Removed = true;
        rec.Release();
        _removedSinceTrim++;
        LayoutVersion++;
        DirtyBodies.Unwatch(rec.Transform, rec);
        rb.BodyRecord = null;
    }

    public void MotionChanged(RigidBody rb)
    {
        if (rb.BodyRecord == null) return;
        ApplyMotion(rb);
    }

    private void ApplyMotion(RigidBody rb)
    {
        var rec = rb.BodyRecord!;
        var engineBody = rec.EngineBody;
        rec.Dynamic = !rb.IsKinematic;
        LayoutVersion++;
        if (rb.IsKinematic)
        {
            engineBody.MotionType = MotionType.Kinematic;
            engineBody.Velocity = JVector.Zero;
            engineBody.AngularVelocity = JVector.Zero;
            if (!Kinematic.Contains(rec)) Kinematic.Add(rec);
            // From here on it follows its object; start from where it is.
            rec.SyncVersion = rb.Transform.Version;
        }
        else
        {
            engineBody.MotionType = MotionType.Dynamic;
            Kinematic.Remove(rec);
            rec.UpdateMass();
            engineBody.SetActivationState(true);
        }
        rec.ApplyAllowedMotion();
    }

    /// <summary>Every body's cached contacts dropped: a layer rule changed.</summary>
    public void ClearContactCaches()
    {
        foreach (var b in _bodies) b.EngineBody.ClearContactCache();
    }

    /// <summary>
    /// Only bodies whose objects (or colliders' objects) moved or changed layer since the last sync: a moved
    /// dynamic or static body jumps to its object, changed colliders are rebuilt, new ones join.
    /// </summary>
    public void Sync()
    {
        var dirty = _dirty;
        for (int i = 0; i < dirty.Count; i++)
        {
            var rec = dirty[i];
            rec.Dirty = false;
            if (rec.Removed) continue;
            var t = rec.Transform;
            if (!rec.IsKinematic && t.Version != rec.SyncVersion)
            {
                // Game code moved a dynamic body's object (or a static collider's): the body jumps there.
                rec.EngineBody.Position = t.Position.J();
                rec.EngineBody.Orientation = t.Rotation.J();
                rec.SyncVersion = t.Version;
            }
            _colliders.Check(rec);
        }
        dirty.Clear();
        if (_colliders.AnyPending) _colliders.ProcessPending();
    }

    /// <summary>
    /// After a level's worth of bodies has left, hands back what the engine's pools and lists grew to for them:
    /// the islands it keeps for reuse hold sets sized for the biggest pile each ever held, so without this the
    /// heap creeps up with every big level met until each pooled island has held a big one.
    /// </summary>
    public void TrimAfterALevelLeft()
    {
        if (_removedSinceTrim < Math.Max(TrimAfterRemovals, _bodies.Count / 2)) return;
        _removedSinceTrim = 0;
        _engine.Trim();
    }
}
