using System.Diagnostics;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

// One fixed step: the scene's changes in, the engine's step, poses out, then notices.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyRecord> _dirty = new();
    private PhysicsStepTimes _times;

    void ISceneSystem.OnPhysicsStep(Scene.Scene scene, float dt)
    {
        if (StepsBesideFrame && scene.LastFixedStepOfFrame) StepBesideFrame(dt);
        else Step(dt);
    }

    internal void Step(float dt)
    {
        if (!Prepare(dt, beside: false)) return;
        EngineStep(dt);
        Conclude();
    }

    private bool _stepMulti;
    private long _stepStart, _prepared, _engineStart, _engineEnd;

    private void EngineStep(float dt)
    {
        _engineStart = Stopwatch.GetTimestamp();
        _world.Step(dt, _stepMulti);
        _engineEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>The scene's changes in and the thread model chosen; false when there is no step to take.</summary>
    private bool Prepare(float dt, bool beside)
    {
        FinishStep();
        if (dt <= 0f) return false;
        SteppedThisFrame = true;
        _stepStart = Stopwatch.GetTimestamp();
        if (_removedSinceTrim >= Math.Max(TrimAfterRemovals, _bodies.Count / 2)) Trim();
        ApplyMoves();
        Sync();
        DriveKinematic(dt);
        ApplyForces(dt);

        _stepMulti = StepOnWorkers();
        // Beside the frame the scene is being read while the engine steps: the poses wait for the calling thread.
        PlanWalk(_stepMulti && !beside);
        _prepared = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>After the engine's step: poses out, then notices.</summary>
    private void Conclude()
    {
        long t2 = Stopwatch.GetTimestamp();
        WriteBack();
        if (_movedByGame.Count > 0) ReleaseMovedByGame();
        long t3 = Stopwatch.GetTimestamp();
        DeliverContacts();
        // Colliders swapped by contact handlers join now, so that this pass reports their leaving and entering together.
        if (_pending.Count > 0) ProcessPending();
        TriggerPass();
        long t4 = Stopwatch.GetTimestamp();
        _times.Prepare = Ms(_prepared - _stepStart);
        // The walk on the workers ran inside the engine's step; it is the bridge's time.
        _times.Engine = Ms(_engineEnd - _engineStart) - _walkMs;
        _times.WriteBack = Ms(t3 - t2) + _walkMs;
        _times.Notices = Ms(t4 - t3);
    }

    /// <summary>Bodies that must have left since the last trim before the next step trims (a level swap is one).</summary>
    internal const int TrimAfterRemovals = 64;
    private int _removedSinceTrim;

    /// <summary>
    /// Hands back what the engine's pools and lists grew to for bodies that have gone: the islands it keeps for
    /// reuse hold sets sized for the biggest pile each ever held, so without this the heap creeps up with every
    /// big level met until each pooled island has held a big one.
    /// </summary>
    internal void Trim()
    {
        _removedSinceTrim = 0;
        _world.Trim();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Queries see what game code created or moved since the last step.</summary>
    internal void SyncForQuery()
    {
        FinishStep();
        Sync();
    }

    /// <summary>Only bodies whose objects (or colliders' objects) moved or changed layer since the last sync.</summary>
    private void Sync()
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
            CheckColliders(rec);
        }
        dirty.Clear();
        if (_pending.Count > 0) ProcessPending();
    }

    internal void MarkDirty(BodyRecord rec)
    {
        rec.Dirty = true;
        _dirty.Add(rec);
    }

    private void Watch(Transform t, BodyRecord rec)
    {
        t.Watcher = rec;
        if (!rec.Dirty) MarkDirty(rec);
    }

    private static void Unwatch(Transform t, BodyRecord rec)
    {
        if (t.Watcher == rec) t.Watcher = null;
    }
}
