using System.Diagnostics;
using System.Runtime.Intrinsics.X86;
using Parallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Pindle.Platform.Physics;

// The write-back's walk over the awake bodies, spread over the engine's workers while they are still awake.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// When a step runs on the worker pool, the walk over its awake bodies runs on the same workers at the end of
    /// the engine's step (its post-step hook), before they park: a pile's poses were just written there, in
    /// those cores' caches, and the walk waits on memory, which many cores fetch side by side. Off, or on a step
    /// on one thread, the calling thread walks them after the step.
    /// </summary>
    public bool WriteBackOnWorkers { get; set; } = true;

    private bool _walkOnWorkers;
    private bool _walkedOnWorkers;
    private bool _walkInOrder;
    private double _walkMs;
    private int _walkStillAwake;
    private BodyRecord?[] _walkSlots = Array.Empty<BodyRecord?>();
    // Met on a worker but left for the calling thread: children to move, a dynamic ancestor to wait for, a
    // parent whose cached inverse is stale, colliders on other objects.
    private readonly List<BodyRecord> _walkLeft = new();
    private Action<Parallel.Batch>? _walkBatch;
    private bool _postStepHooked;

    /// <summary>Decides, before a step, whether its write-back walk runs on the workers.</summary>
    private void PlanWalk(bool multi)
    {
        _walkOnWorkers = multi && WriteBackOnWorkers;
        _walkMs = 0;
        if (_walkOnWorkers && !_postStepHooked)
        {
            _world.PostStep += OnEnginePostStep;
            _postStepHooked = true;
        }
    }

    private void OnEnginePostStep(Jitter2.TimeStep step)
    {
        if (!_walkOnWorkers) return;
        long t0 = Stopwatch.GetTimestamp();
        BeginWrite();
        var active = _world.RigidBodies.Active;
        int n = active.Length;
        if (_walkSlots.Length < n) _walkSlots = new BodyRecord?[Math.Max(n, _walkSlots.Length * 2)];
        _walkInOrder = SameOrder(active, _world.RawData.ActiveRigidBodies);
        _walkStillAwake = 0;
        int tasks = Math.Max(1, Math.Min(JThreadPool.Instance.ThreadCount, n / 64));
        Parallel.ForBatch(0, n, tasks, _walkBatch ??= WalkBatch, true);
        _walkedOnWorkers = true;
        _walkMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// One worker's share: each dynamic body's record goes into its slot (the awake list is put together
    /// afterwards, in the engine's order) and a plain body (no children, no dynamic ancestor, its parent's cached
    /// pose ready) is written on the spot; it touches its own record and transform only.
    /// </summary>
    private void WalkBatch(Parallel.Batch batch)
    {
        var active = _world.RigidBodies.Active;
        var poses = _world.RawData.ActiveRigidBodies;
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
        int n = _world.RigidBodies.Active.Length;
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
