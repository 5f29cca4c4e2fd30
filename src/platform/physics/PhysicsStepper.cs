using System.Diagnostics;
using Jitter2;

namespace Pindle.Platform.Physics;

/// <summary>
/// One fixed step in its order: the scene's changes in (moves, sync, kinematic drive, forces), the engine's step
/// on the thread model chosen for it, poses out, then contact notices, a second sync and the trigger pass.
/// </summary>
internal sealed class PhysicsStepper
{
    private readonly World _engine;
    private readonly BodyTable _bodies;
    private readonly ColliderAssembly _colliders;
    private readonly BodyDrive _drive;
    private readonly PoseWriteBack _writeBack;
    private readonly ContactNotices _contacts;
    private readonly TriggerNotices _triggers;
    private PhysicsStepTimes _times;

    public PhysicsStepper(World engine, BodyTable bodies, ColliderAssembly colliders, BodyDrive drive, PoseWriteBack writeBack,
        ContactNotices contacts, TriggerNotices triggers)
    {
        _engine = engine;
        _bodies = bodies;
        _colliders = colliders;
        _drive = drive;
        _writeBack = writeBack;
        _contacts = contacts;
        _triggers = triggers;
    }

    /// <summary>Off keeps every step on the calling thread; on lets <see cref="Threads"/> choose.</summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>Chooses each step's thread model from the awake bodies.</summary>
    public PhysicsThreadPolicy Threads { get; } = new();

    public PhysicsStepTimes LastTimes => _times;

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        long start = Stopwatch.GetTimestamp();
        _bodies.TrimAfterALevelLeft();
        _drive.ApplyMoves();
        _bodies.Sync();
        _drive.DriveKinematic(_bodies.Kinematic, dt);
        _drive.ApplyForces(dt);
        bool multi = PrepareThreads(_engine, Multithreaded ? Threads.Choose(_engine.RigidBodies.ActiveCount) : PhysicsThreading.SingleThread);
        _writeBack.Plan(multi);
        long prepared = Stopwatch.GetTimestamp();

        _engine.Step(dt, multi);
        long stepped = Stopwatch.GetTimestamp();

        _writeBack.Run();
        long written = Stopwatch.GetTimestamp();
        _contacts.Deliver();
        // Colliders swapped by contact handlers join now, so that this pass reports their leaving and entering together.
        if (_colliders.AnyPending) _colliders.ProcessPending();
        _triggers.Pass();
        long noticed = Stopwatch.GetTimestamp();

        double walk = _writeBack.WalkMs;
        _times.Prepare = Ms(prepared - start);
        // The walk on the workers ran inside the engine's step; it is the bridge's time.
        _times.Engine = Ms(stepped - prepared) - walk;
        _times.WriteBack = Ms(written - stepped) + walk;
        _times.Notices = Ms(noticed - written);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Sets an engine world's thread model for a step; true when the step should use the workers.</summary>
    internal static bool PrepareThreads(World world, PhysicsThreading threading)
    {
        var model = threading == PhysicsThreading.SpinningWorkers ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        if (world.ThreadModel != model) world.ThreadModel = model;
        return threading != PhysicsThreading.SingleThread;
    }
}
