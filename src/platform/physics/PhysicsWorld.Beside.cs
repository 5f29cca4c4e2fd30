using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

// The frame's last engine step run on a thread of its own while the frame goes on and draws.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Set by a window loop: while it is behind (<see cref="PhysicsThreadPolicy.LoopBehind"/>), the engine's part
    /// of a frame's last fixed step runs on the physics' own thread beside the rest of the frame (its drawing
    /// above all), and the poses, contacts and triggers it brings land when the next frame begins, or earlier when
    /// game code asks the physics anything first. The frame it began in shows the bodies as they were before it.
    /// A frame that has no fixed step of its own (a loop faster than the fixed rate) does not wait for it: it
    /// lands at the first frame that finds it done or has a step to take, so a step can span several short
    /// frames instead of stalling the one after it. With time to spare the loop gains nothing from any of that
    /// and every step is taken in place.
    /// </summary>
    public bool StepsBesideFrameWhenBehind { get; set; }

    /// <summary>
    /// Whether a step beside the frame may run on through frames with no fixed step of their own; off, every
    /// frame begins by bringing it in. The bench turns it off to weigh it.
    /// </summary>
    public bool StepsRunOnThroughShortFrames { get; set; } = true;

    /// <summary>True while an engine step is running beside the frame.</summary>
    public bool StepInFlight => _besideThread is { Busy: true };

    private bool StepsBesideFrame => StepsBesideFrameWhenBehind && Threads.LoopBehind;

    private PhysicsStepThread? _besideThread;
    private Action? _besideWork;
    private float _besideDt;

    /// <summary>
    /// Whether this frame took a physics step, or brought in one that ran beside the last frame or landed after
    /// that frame had drawn: a frame with none of these shows no new poses, so what it drew says whether the scene
    /// would be drawn anyway.
    /// </summary>
    public bool SteppedThisFrame { get; private set; }

    // A step beside the frame brought in since the frame's hooks began.
    private bool _landed;

    void ISceneSystem.OnBeforeHooks(Scene.Scene scene)
    {
        // Nothing this frame's simulation does needs the step's results: the frame shows the poses it ran from.
        bool runOn = StepsRunOnThroughShortFrames && _besideThread is { Running: true } && !scene.FixedStepDueThisFrame;
        // Landed after the last frame's hooks began (maybe after it drew); landing now marks the frame itself.
        SteppedThisFrame = _landed;
        if (!runOn) FinishStep();
        _landed = false;
    }

    private void StepBesideFrame(float dt)
    {
        if (!Prepare(dt, beside: true)) return;
        _besideDt = dt;
        // Made on the first such step: hosts that never fall behind never start the thread.
        (_besideThread ??= new PhysicsStepThread()).Start(_besideWork ??= RunEngineStep);
    }

    private void RunEngineStep()
    {
        BesideStepStarting?.Invoke();
        EngineStep(_besideDt);
    }

    /// <summary>For tests: runs on the physics' own thread as each step beside the frame begins.</summary>
    internal Action? BesideStepStarting { get; set; }

    /// <summary>For tests: returns once a step running beside the frame has finished, without bringing it in.</summary>
    internal void WaitUntilStepDone() => _besideThread?.WaitUntilDone();

    /// <summary>
    /// Waits for an engine step running beside the frame and brings in what it did; nothing when none runs.
    /// Everything that reads or changes the engine's side calls it first, so game code never meets a step half
    /// done. A body whose object game code moved meanwhile keeps the game's pose (the next step takes it there),
    /// as it would had the step been taken before the move.
    /// </summary>
    internal void FinishStep()
    {
        if (_besideThread is not { Busy: true } thread) return;
        thread.Wait();
        _landed = true;
        SteppedThisFrame = true;
        // Only what game code touched meanwhile is on the dirty list: the step's own sync emptied it.
        var dirty = _dirty;
        for (int i = 0; i < dirty.Count; i++)
        {
            var rec = dirty[i];
            if (rec is { Removed: false, Dynamic: true, MovedByGame: false } && rec.Transform.Version != rec.SyncVersion)
            {
                rec.MovedByGame = true;
                _movedByGame.Add(rec);
            }
        }
        Conclude();
    }

    // Bodies the write-back leaves where game code put them during a step beside the frame.
    private readonly List<BodyRecord> _movedByGame = new();

    private void ReleaseMovedByGame()
    {
        for (int i = 0; i < _movedByGame.Count; i++) _movedByGame[i].MovedByGame = false;
        _movedByGame.Clear();
    }
}
