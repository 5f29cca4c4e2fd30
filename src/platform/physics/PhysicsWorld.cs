using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// The scene's physics: bodies and colliders, one world step per fixed step, contact and trigger notices after
/// it, and queries. Game code never sees the engine underneath; the scene core calls its physics step. This is a
/// front: each concern is a part that keeps its own state (the body table, collider assembly, the drive of
/// moves and forces, the stepper, the write-back, the notices, the queries, the layer rules).
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, IDisposable
{
    public const float DefaultFriction = 0.5f;
    public const float DefaultRestitution = 0f;
    /// <summary>The engine's own damping, as shares of the velocity lost each substep.</summary>
    public const float DefaultLinearDamping = 0.002f, DefaultAngularDamping = 0.005f;

    private readonly World _engine;
    private readonly LayerRules _layers = new();
    private readonly PhysicsStepper _stepper;
    private readonly PhysicsQueries _queries;

    private PhysicsWorld(Scene.Scene scene)
    {
        _engine = new World
        {
            SubstepCount = 2,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _engine.BroadPhaseFilter = _layers;
        Colliders = new ColliderAssembly(this, _engine, Dirty, scene);
        Bodies = new BodyTable(this, _engine, Dirty, Colliders);
        WriteBack = new PoseWriteBack(scene, _engine, Bodies);
        _stepper = new PhysicsStepper(_engine, Bodies, Colliders, Drive, WriteBack, Contacts,
            new TriggerNotices(_engine, _layers, Colliders.Triggers));
        _queries = new PhysicsQueries(_engine, Bodies);
    }

    /// <summary>The scene's physics world, made and registered on first use.</summary>
    public static PhysicsWorld Of(Scene.Scene scene)
    {
        var existing = scene.GetSystem<PhysicsWorld>();
        if (existing != null) return existing;
        var world = new PhysicsWorld(scene);
        scene.AddSystem(world);
        return world;
    }

    // The parts the bodies and colliders reach directly.
    internal DirtyBodies Dirty { get; } = new();
    internal BodyDrive Drive { get; } = new();
    internal ContactNotices Contacts { get; } = new();
    internal BodyTable Bodies { get; }
    internal ColliderAssembly Colliders { get; }
    internal PoseWriteBack WriteBack { get; }

    // ----- settings -----

    public Vector3 Gravity
    {
        get => _engine.Gravity.N();
        set => _engine.Gravity = value.J();
    }

    /// <summary>Identical results on every run and thread count, at some cost; tests use it.</summary>
    public bool Deterministic
    {
        get => _engine.SolveMode == SolveMode.Deterministic;
        set => _engine.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Solver passes per fixed step; two keep stacks of small cubes standing.</summary>
    public int SubstepCount
    {
        get => _engine.SubstepCount;
        set => _engine.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver and relaxation iterations per substep (the engine's defaults are 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _engine.SolverIterations;
        set => _engine.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    public bool AllowSleeping
    {
        get => _engine.AllowDeactivation;
        set => _engine.AllowDeactivation = value;
    }

    /// <summary>A kinematic move implying a point speed above this (units/s) is made as a teleport with no velocity.</summary>
    public float TeleportSpeed
    {
        get => Drive.TeleportSpeed;
        set => Drive.TeleportSpeed = value;
    }

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers
    {
        get => _queries.HitTriggers;
        set => _queries.HitTriggers = value;
    }

    /// <summary>Off keeps every step on the calling thread; on lets <see cref="Threads"/> choose.</summary>
    public bool Multithreaded
    {
        get => _stepper.Multithreaded;
        set => _stepper.Multithreaded = value;
    }

    /// <summary>Chooses each step's thread model from the awake bodies.</summary>
    public PhysicsThreadPolicy Threads => _stepper.Threads;

    /// <summary>On a step on the worker pool, the write-back's walk over the awake bodies runs on those workers.</summary>
    public bool WriteBackOnWorkers
    {
        get => WriteBack.OnWorkers;
        set => WriteBack.OnWorkers = value;
    }

    /// <summary>Whether colliders on two layers touch each other (also used by triggers). All pairs do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        _layers.Set(layerA, layerB, collide);
        Bodies.ClearContactCaches();
    }

    public bool GetLayerCollision(int layerA, int layerB) => _layers.Collide(layerA, layerB);

    // ----- what it holds and how its steps went -----

    public int BodyCount => Bodies.Count;

    /// <summary>Bodies the engine is simulating (not asleep), kinematic ones included.</summary>
    public int AwakeBodyCount => _engine.RigidBodies.ActiveCount;

    /// <summary>How long the engine's own step took last time; the rest of a physics step is the bridge's.</summary>
    public double LastEngineStepMs => _stepper.LastTimes.Engine;

    /// <summary>Where the last step's time went.</summary>
    public PhysicsStepTimes LastStepTimes => _stepper.LastTimes;

    /// <summary>The engine world itself, for the benchmarks' side-by-side runs and tests; game code never sees it.</summary>
    internal World Engine => _engine;

    // ----- the step and queries -----

    void ISceneSystem.OnPhysicsStep(Scene.Scene scene, float dt) => _stepper.Step(dt);

    /// <summary>Brings what game code created or moved since the last step into the engine, as a query does.</summary>
    internal void SyncForQuery() => Bodies.Sync();

    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> that the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = Layers.AllMask) =>
        _queries.Raycast(origin, direction, maxDistance, out hit, layerMask);

    /// <summary>Colliders overlapping a sphere, in creation order, into <paramref name="results"/>; returns how many (at most its length).</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Layers.AllMask) =>
        _queries.OverlapSphere(center, radius, results, layerMask);

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask) =>
        _queries.OverlapSphereArray(center, radius, layerMask);

    /// <summary>Colliders overlapping an oriented box, in creation order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.AllMask) =>
        _queries.OverlapBox(center, halfExtents, rotation, layerMask);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, int layerMask = Layers.AllMask) =>
        OverlapBox(center, halfExtents, Quaternion.Identity, layerMask);

    public void Dispose() => _engine.Dispose();
}
