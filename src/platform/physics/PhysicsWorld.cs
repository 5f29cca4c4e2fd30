using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// The scene's physics: bodies and colliders, one world step per fixed step, contact and trigger notices after
/// it, and queries. Game code never sees the engine underneath; the scene core calls <see cref="OnPhysicsStep"/>.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IDisposable
{
    public const float DefaultFriction = 0.5f;
    public const float DefaultRestitution = 0f;
    /// <summary>The engine's own damping, as shares of the velocity lost each substep.</summary>
    public const float DefaultLinearDamping = 0.002f, DefaultAngularDamping = 0.005f;

    private readonly Scene.Scene _scene;
    private readonly World _world;
    private readonly List<BodyRecord> _bodies = new();
    private readonly List<BodyRecord> _kinematic = new();
    private readonly uint[] _collides = new uint[32];

    private PhysicsWorld(Scene.Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            SubstepCount = 2,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_collides, uint.MaxValue);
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

    public Vector3 Gravity
    {
        get => _world.Gravity.N();
        set => _world.Gravity = value.J();
    }

    /// <summary>Identical results on every run and thread count, at some cost; tests use it.</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Solver passes per fixed step; two keep stacks of small cubes standing.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver and relaxation iterations per substep (the engine's defaults are 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>A kinematic move implying a point speed above this (units/s) is made as a teleport with no velocity.</summary>
    public float TeleportSpeed { get; set; } = 30f;

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    /// <summary>The engine world itself, for the benchmark's side-by-side runs; game code never sees it.</summary>
    internal World Engine => _world;

    /// <summary>Bodies the engine is simulating (not asleep), kinematic ones included.</summary>
    public int AwakeBodyCount
    {
        get
        {
            FinishStep();
            return _world.RigidBodies.ActiveCount;
        }
    }

    /// <summary>How long the engine's own step took last time; the rest of a physics step is the bridge's.</summary>
    public double LastEngineStepMs => _times.Engine;

    /// <summary>Where the last step's time went.</summary>
    public PhysicsStepTimes LastStepTimes => _times;

    /// <summary>Whether colliders on two layers touch each other (also used by triggers). All pairs do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        FinishStep();
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0 to 31");
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        foreach (var b in _bodies) b.EngineBody.ClearContactCache();
    }

    public bool GetLayerCollision(int layerA, int layerB) => (_collides[layerA] & (1u << layerB)) != 0;

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    public void Dispose()
    {
        // A step still running beside the frame has nothing left to bring in: the world goes.
        _besideThread?.Dispose();
        _world.Dispose();
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _world;
        public LayerFilter(PhysicsWorld world) { _world = world; }

        // Runs on worker threads: reads only fields that change between steps.
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            // Triggers never make contacts; the overlap pass after the step reports them.
            if (sa.IsTrigger || sb.IsTrigger) return false;
            return _world.LayersCollide(sa.Layer, sb.Layer);
        }
    }
}

