using System.Numerics;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

// Game code's moves and forces into the engine before the step; the solver's poses back to the scene after it.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _moves = new();
    private readonly List<RigidBody> _forces = new();
    private List<BodyRecord> _awake = new();
    private List<BodyRecord> _awakeSpare = new();
    private readonly List<BodyRecord> _deferred = new();
    private int _writeStep;

    private void ApplyMoves()
    {
        if (_moves.Count == 0) return;
        foreach (var rb in _moves)
        {
            if (rb.IsDestroyed || rb.BodyRecord == null) { rb.MoveTarget = null; rb.TurnTarget = null; continue; }
            var t = rb.Transform;
            // The object takes its new pose now; the body follows it through the step (kinematic) or jumps there (dynamic).
            if (rb.TurnTarget is { } q) t.Rotation = q;
            if (rb.MoveTarget is { } p) t.Position = p;
            rb.MoveTarget = null;
            rb.TurnTarget = null;
        }
        _moves.Clear();
    }

    internal void QueueMove(RigidBody rb) { if (!_moves.Contains(rb)) _moves.Add(rb); }

    private void DriveKinematic(float dt)
    {
        foreach (var rec in _kinematic)
        {
            var body = rec.EngineBody;
            var t = rec.SceneObject.Transform;
            if (t.Version == rec.SyncVersion)
            {
                if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            rec.SyncVersion = t.Version;
            var targetPos = t.Position;
            var targetRot = t.Rotation;
            var pos = body.Position.N();
            var rot = body.Orientation.N();
            var v = (targetPos - pos) / dt;
            var w = JitterMath.AngularVelocity(rot, targetRot, dt);
            float pointSpeed = v.Length() + w.Length() * rec.Reach;
            if (pointSpeed > TeleportSpeed)
            {
                body.Position = targetPos.J();
                body.Orientation = targetRot.J();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            body.Velocity = v.J();
            body.AngularVelocity = w.J();
            if (!body.IsActive) body.SetActivationState(true);
        }
    }

    internal void QueueForce(RigidBody rb) => _forces.Add(rb);

    private void ApplyForces(float dt)
    {
        foreach (var rb in _forces)
        {
            var f = rb.PendingForce;
            rb.PendingForce = Vector3.Zero;
            rb.HasPendingForce = false;
            if (rb.BodyRecord == null || rb.IsKinematic || rb.IsDestroyed) continue;
            // A force over one step is the impulse it delivers in that step.
            var impulse = (f * dt).J();
            rb.BodyRecord.EngineBody.ApplyImpulse(impulse, true);
        }
        _forces.Clear();
    }

    /// <summary>The body whose pose is being written to its object; its own watcher ignores that write.</summary>
    internal BodyRecord? WritingBack { get; private set; }

    /// <summary>
    /// Poses of the bodies the engine simulated this step (its active list, so a sleeping pile costs nothing),
    /// plus a last one for bodies that have just fallen asleep. Objects under a parent are written after the
    /// roots, shallower first: a parent's write moves its children, so a child written before its parent
    /// would land in the wrong place.
    /// </summary>
    private void WriteBack()
    {
        _writeStep++;
        var before = _awake;
        var now = _awakeSpare;
        now.Clear();
        int minDepth = int.MaxValue, maxDepth = 0;
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not BodyRecord rec || !rec.Dynamic) continue;
            now.Add(rec);
            Write(rec, ref minDepth, ref maxDepth);
        }
        for (int i = 0; i < before.Count; i++)
        {
            var rec = before[i];
            if (rec.WrittenStep != _writeStep && rec.Dynamic && !rec.Removed) Write(rec, ref minDepth, ref maxDepth);
        }
        if (_deferred.Count > 0)
        {
            // Few distinct depths in practice: one pass per depth keeps it linear and allocation free.
            for (int depth = minDepth; depth <= maxDepth; depth++)
            {
                for (int i = 0; i < _deferred.Count; i++)
                {
                    var rec = _deferred[i];
                    if (rec.WriteDepth == depth) WritePose(rec);
                }
            }
            _deferred.Clear();
        }
        _awake = now;
        _awakeSpare = before;
    }

    private void Write(BodyRecord rec, ref int minDepth, ref int maxDepth)
    {
        rec.WrittenStep = _writeStep;
        var parent = rec.SceneObject.Parent;
        if (parent == null)
        {
            WritePose(rec);
            return;
        }
        int depth = 1;
        for (var p = parent.Parent; p != null; p = p.Parent) depth++;
        rec.WriteDepth = depth;
        if (depth < minDepth) minDepth = depth;
        if (depth > maxDepth) maxDepth = depth;
        _deferred.Add(rec);
    }

    private void WritePose(BodyRecord rec)
    {
        var t = rec.Transform;
        // One trip through the body's handle for both.
        ref var data = ref rec.EngineBody.Data;
        WritingBack = rec;
        t.SetPositionAndRotation(data.Position.N(), data.Orientation.N());
        WritingBack = null;
        // Ancestors are written already, so these versions are final for this step.
        int v = t.Version;
        rec.SyncVersion = v;
        rec.ColliderVersion = v;
        if (rec.OffObjectColliders > 0)
        {
            var list = rec.Colliders;
            for (int i = 0; i < list.Count; i++) list[i].SyncVersion = list[i].Transform.Version;
        }
    }

    /// <summary>A body placed directly: it and its object are at the new pose now, with no implied velocity.</summary>
    internal void Teleport(RigidBody rb)
    {
        var rec = rb.BodyRecord;
        if (rec == null) return;
        var t = rb.Transform;
        rec.EngineBody.Position = t.Position.J();
        rec.EngineBody.Orientation = t.Rotation.J();
        if (rb.IsKinematic)
        {
            rec.EngineBody.Velocity = JVector.Zero;
            rec.EngineBody.AngularVelocity = JVector.Zero;
        }
        rec.SyncVersion = t.Version;
    }
}
