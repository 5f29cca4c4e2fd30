using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Jitter2;
using Pindle.Platform.Scene;
using EngineBody = Jitter2.Dynamics.RigidBody;
using Parallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Pindle.Platform.Physics;

/// <summary>
/// The solver's poses back to the scene after each step: the bodies the engine simulated (its active list, so a
/// sleeping pile costs nothing), plus a last write for bodies that have just fallen asleep. A body under another
/// dynamic body is written after it, shallower first: a parent's write moves its children, so a child written
/// before its parent would land in the wrong place. The rest (a level's blocks under plain shape objects) are
/// written as they come. Each record keeps its parent, depth and whether it has children, re-read only when the
/// hierarchy or the bodies change, so the pass touches the engine's pose, the record and the transform and little
/// else. When the step ran on the worker pool, the walk runs on the same workers inside the engine's step.
/// </summary>
internal sealed class PoseWriteBack
{
    // How many bodies ahead the write-back asks for the records and transforms it will need.
    private const int Ahead = 8;

    private readonly Scene.Scene _scene;
    private readonly World _engine;
    private readonly BodyTable _bodies;
    private List<BodyRecord> _awake = new();
    private List<BodyRecord> _awakeSpare = new();
    private readonly List<BodyRecord> _deferred = new();
    private readonly List<BodyRecord> _slept = new();
    private int _writeStep;
    private int _layoutStamp;
    private int _seenHierarchy = -1, _seenBodies = -1;

    // The walk on the workers.
    private bool _walkOnWorkers;
    private bool _walkedOnWorkers;
    private bool _walkInOrder;
    private int _walkStillAwake;
    private BodyRecord?[] _walkSlots = Array.Empty<BodyRecord?>();
    // Met on a worker but left for the calling thread: children to move, a dynamic ancestor to wait for, a
    // parent whose cached inverse is stale, colliders on other objects.
    private readonly List<BodyRecord> _walkLeft = new();
    private Action<Parallel.Batch>? _walkBatch;
    private bool _postStepHooked;

    public PoseWriteBack(Scene.Scene scene, World engine, BodyTable bodies)
    {
        _scene = scene;
        _engine = engine;
        _bodies = bodies;
    }

    /// <summary>
    /// When a step runs on the worker pool, the walk over its awake bodies runs on the same workers at the end of
    /// the engine's step (its post-step hook), before they park: a pile's poses were just written there, in
    /// those cores' caches, and the walk waits on memory, which many cores fetch side by side. Off, or on a step
    /// on one thread, the calling thread walks them after the step.
    /// </summary>
    public bool OnWorkers { get; set; } = true;

    /// <summary>The body whose pose is being written to its object; its own watcher ignores that write.</summary>
    public BodyRecord? Writing { get; private set; }

    /// <summary>Milliseconds the last step's walk took on the workers, inside the engine's step.</summary>
    public double WalkMs { get; private set; }

    /// <summary>Decides, before a step, whether its walk runs on the workers.</summary>
    public void Plan(bool multi)
    {
        _walkOnWorkers = multi && OnWorkers;
        WalkMs = 0;
        if (_walkOnWorkers && !_postStepHooked)
        {
            _engine.PostStep += OnEnginePostStep;
            _postStepHooked = true;
        }
    }

    /// <summary>After the engine's step, on the calling thread.</summary>
    public void Run()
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
        int hierarchy = _scene.HierarchyStamp, bodies = _bodies.LayoutVersion;
        if (hierarchy != _seenHierarchy || bodies != _seenBodies)
        {
            _seenHierarchy = hierarchy;
            _seenBodies = bodies;
            _layoutStamp++;
        }
    }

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
        var active = _engine.RigidBodies.Active;
        var poses = _engine.RawData.ActiveRigidBodies;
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
        var t = rec.Transform;
        bool children = rec.HasChildren;
        // Children's watchers may be this record (colliders on child objects): they ignore the write too.
        if (children) Writing = rec;
        t.SetPoseFromWatcher(rec.ParentTransform, children, rec, data.Position.N(), data.Orientation.N());
        if (children) Writing = null;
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

    // ----- the walk on the engine's workers -----

    private void OnEnginePostStep(TimeStep step)
    {
        if (!_walkOnWorkers) return;
        long t0 = Stopwatch.GetTimestamp();
        BeginWrite();
        var active = _engine.RigidBodies.Active;
        int n = active.Length;
        if (_walkSlots.Length < n) _walkSlots = new BodyRecord?[Math.Max(n, _walkSlots.Length * 2)];
        _walkInOrder = SameOrder(active, _engine.RawData.ActiveRigidBodies);
        _walkStillAwake = 0;
        int tasks = Math.Max(1, Math.Min(JThreadPool.Instance.ThreadCount, n / 64));
        Parallel.ForBatch(0, n, tasks, _walkBatch ??= WalkBatch, true);
        _walkedOnWorkers = true;
        WalkMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// One worker's share: each dynamic body's record goes into its slot (the awake list is put together
    /// afterwards, in the engine's order) and a plain body (no children, no dynamic ancestor, its parent's cached
    /// pose ready) is written on the spot; it touches its own record and transform only.
    /// </summary>
    private void WalkBatch(Parallel.Batch batch)
    {
        var active = _engine.RigidBodies.Active;
        var poses = _engine.RawData.ActiveRigidBodies;
        var slots = _walkSlots;
        bool inOrder = _walkInOrder, prefetch = Sse.IsSupported;
        int step = _writeStep, layout = _layoutStamp, still = 0, end = batch.End;
        for (int i = batch.Start; i < end; i++)
        {
            if (prefetch) FetchAhead(active, i, end);
            if (active[i].Tag is not BodyRecord rec || !rec.Dynamic)
            {
                slots[i] = null;
                continue;
            }
            if (rec.AwakeStep == step - 1) still++;
            rec.AwakeStep = step;
            slots[i] = rec;
            // Reading the hierarchy only reads the scene, which nothing changes during the walk: any hierarchy
            // change (an effect spawned anywhere) makes every record re-read it, and leaving them all to the
            // calling thread would put a whole pile back on one thread for that step.
            if (rec.LayoutStamp != layout) ReadLayout(rec);
            if (rec.WrittenAncestor || rec.HasChildren || rec.OffObjectColliders > 0 || rec.ParentTransform is { PoseCachesReady: false })
            {
                lock (_walkLeft) _walkLeft.Add(rec);
                continue;
            }
            WritePose(rec, ref inOrder ? ref poses[i] : ref rec.EngineBody.Data);
        }
        if (still > 0) Interlocked.Add(ref _walkStillAwake, still);
    }

    /// <summary>After the step, on the calling thread: the awake list in the engine's order, then the bodies left over.</summary>
    private int FinishWorkersWalk(List<BodyRecord> now, ref int minDepth, ref int maxDepth)
    {
        int n = _engine.RigidBodies.Active.Length;
        var slots = _walkSlots;
        for (int i = 0; i < n; i++)
        {
            if (slots[i] is { } rec) now.Add(rec);
        }
        // No record outlives its level through a stale slot.
        Array.Clear(slots, 0, n);
        for (int i = 0; i < _walkLeft.Count; i++) Write(_walkLeft[i], ref _walkLeft[i].EngineBody.Data, ref minDepth, ref maxDepth);
        _walkLeft.Clear();
        return _walkStillAwake;
    }
}
