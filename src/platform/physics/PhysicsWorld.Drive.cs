using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Pindle.Platform.Scene;
using EngineBody = Jitter2.Dynamics.RigidBody;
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
    private readonly List<BodyRecord> _slept = new();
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

    /// <summary>Grows when bodies join, leave or change motion, or the scene's hierarchy changed: records re-read their place then.</summary>
    private int _layoutStamp;
    private int _seenHierarchy = -1;

    internal void LayoutChanged() => _layoutStamp++;

    /// <summary>
    /// Poses of the bodies the engine simulated this step (its active list, so a sleeping pile costs nothing),
    /// plus a last one for bodies that have just fallen asleep. A body under another dynamic body is written after
    /// it, shallower first: a parent's write moves its children, so a child written before its parent would land
    /// in the wrong place. The rest (a level's blocks under plain shape objects) are written as they come. Each
    /// record keeps its parent, depth and whether it has children, re-read only when the hierarchy or the bodies
    /// change, so the pass touches the engine's pose, the record and the transform and little else.
    /// </summary>
    private void WriteBack()
    {
        var before = _awake;
        var now = _awakeSpare;
        now.Clear();
        int minDepth = int.MaxValue, maxDepth = 0;
        int stillAwake;
        if (_walkedOnWorkers)
        {
            _walkedOnWorkers = false;
            stillAwake = FinishWorkersWalk(now, ref minDepth, ref maxDepth);
        }
        else
        {
            BeginWrite();
            stillAwake = WriteActive(now, ref minDepth, ref maxDepth);
        }
        // Every body awake last step is awake still unless fewer of them were met: only then look for sleepers.
        if (stillAwake != before.Count)
        {
            var slept = _slept;
            for (int i = 0; i < before.Count; i++)
            {
                var rec = before[i];
                if (rec.AwakeStep == _writeStep || !rec.Dynamic || rec.Removed) continue;
                slept.Add(rec);
            }
            for (int i = 0; i < slept.Count; i++) Write(slept[i], ref slept[i].EngineBody.Data, ref minDepth, ref maxDepth);
            slept.Clear();
        }
        if (_deferred.Count > 0)
        {
            // Few distinct depths in practice: one pass per depth keeps it linear and allocation free.
            for (int depth = minDepth; depth <= maxDepth; depth++)
            {
                for (int i = 0; i < _deferred.Count; i++)
                {
                    var rec = _deferred[i];
                    if (rec.WriteDepth == depth) WritePose(rec, ref rec.EngineBody.Data);
                }
            }
            _deferred.Clear();
        }
        _awake = now;
        _awakeSpare = before;
    }

    private void BeginWrite()
    {
        _writeStep++;
        int hierarchy = _scene.HierarchyStamp;
        if (hierarchy != _seenHierarchy)
        {
            _seenHierarchy = hierarchy;
            _layoutStamp++;
        }
    }

    // How many bodies ahead the write-back asks for the records and transforms it will need.
    private const int Ahead = 8;

    /// <summary>
    /// One walk over the engine's active bodies: each dynamic one joins this step's awake list and is written.
    /// The pass waits on memory, not arithmetic: the poses were just written by the engine's workers on other
    /// cores, and every record and transform sits in its own cache lines. The poses are read from the engine's
    /// own array of active body data, in the order of its active list, so they come in one stream; records and
    /// transforms are asked for a few bodies ahead so their fetches overlap instead of queueing. Returns how
    /// many of the bodies met were awake the step before.
    /// </summary>
    private int WriteActive(List<BodyRecord> now, ref int minDepth, ref int maxDepth)
    {
        var active = _world.RigidBodies.Active;
        var poses = _world.RawData.ActiveRigidBodies;
        bool inOrder = SameOrder(active, poses);
        bool prefetch = Sse.IsSupported;
        int step = _writeStep, stillAwake = 0;
        for (int i = 0; i < active.Length; i++)
        {
            if (prefetch) FetchAhead(active, i, active.Length);
            if (active[i].Tag is not BodyRecord rec || !rec.Dynamic) continue;
            if (rec.AwakeStep == step - 1) stillAwake++;
            rec.AwakeStep = step;
            now.Add(rec);
            Write(rec, ref inOrder ? ref poses[i] : ref rec.EngineBody.Data, ref minDepth, ref maxDepth);
        }
        return stillAwake;
    }

    /// <summary>Asks for the engine body, the record and the transform that the walk reaches a few bodies on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void FetchAhead(ReadOnlySpan<EngineBody> active, int i, int end)
    {
        if (i + 2 * Ahead < end)
        {
            var far = active[i + 2 * Ahead];
            Sse.Prefetch0((void*)Unsafe.As<EngineBody, nint>(ref far));
        }
        if (i + Ahead < end && active[i + Ahead].Tag is BodyRecord next)
        {
            Sse.Prefetch0((void*)Unsafe.As<BodyRecord, nint>(ref next));
            Sse.Prefetch0((byte*)Unsafe.As<BodyRecord, nint>(ref next) + 64);
        }
        if (i + Ahead / 2 < end && active[i + Ahead / 2].Tag is BodyRecord near)
        {
            // A hint only: should the collector move the transform meanwhile, the fetch is merely wasted.
            var transform = near.Transform;
            byte* t = (byte*)Unsafe.As<Transform, nint>(ref transform);
            Sse.Prefetch0(t);
            Sse.Prefetch0(t + 64);
            Sse.Prefetch0(t + 128);
            Sse.Prefetch0(t + 192);
        }
    }

    /// <summary>
    /// Whether the engine's array of active body data runs in the order of its active list (it moves both
    /// alike when bodies wake or sleep). Checked at both ends and the middle each step; a mismatch falls back
    /// to each body's own handle.
    /// </summary>
    internal static bool SameOrder(ReadOnlySpan<EngineBody> active, Span<Jitter2.Dynamics.RigidBodyData> poses)
    {
        int n = active.Length;
        if (poses.Length != n) return false;
        if (n == 0) return true;
        return Unsafe.AreSame(ref active[0].Data, ref poses[0])
            && Unsafe.AreSame(ref active[n / 2].Data, ref poses[n / 2])
            && Unsafe.AreSame(ref active[n - 1].Data, ref poses[n - 1]);
    }

    private void Write(BodyRecord rec, ref Jitter2.Dynamics.RigidBodyData data, ref int minDepth, ref int maxDepth)
    {
        if (rec.LayoutStamp != _layoutStamp) ReadLayout(rec);
        if (!rec.WrittenAncestor)
        {
            WritePose(rec, ref data);
            return;
        }
        int depth = rec.WriteDepth;
        if (depth < minDepth) minDepth = depth;
        if (depth > maxDepth) maxDepth = depth;
        _deferred.Add(rec);
    }

    private void ReadLayout(BodyRecord rec)
    {
        rec.LayoutStamp = _layoutStamp;
        var obj = rec.SceneObject;
        rec.ParentTransform = obj.Parent?.Transform;
        rec.HasChildren = obj.ChildCount > 0;
        int depth = 0;
        bool written = false;
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            depth++;
            if (!written && p.GetComponent<RigidBody>() is { BodyRecord: { Dynamic: true, Removed: false } }) written = true;
        }
        rec.WriteDepth = depth;
        rec.WrittenAncestor = written;
    }

    private void WritePose(BodyRecord rec, ref Jitter2.Dynamics.RigidBodyData data)
    {
        if (rec.MovedByGame) return;
        var t = rec.Transform;
        bool children = rec.HasChildren;
        // Children's watchers may be this record (colliders on child objects): they ignore the write too.
        if (children) WritingBack = rec;
        t.SetPoseFromWatcher(rec.ParentTransform, children, rec, data.Position.N(), data.Orientation.N());
        if (children) WritingBack = null;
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
        FinishStep();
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
