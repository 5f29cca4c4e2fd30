using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RigidBody = Jitter2.Dynamics.RigidBody;
using Pindle.Platform.Physics;

namespace Pindle.Bench;

/// <summary>
/// A plain engine world holding copies of a scene's bodies (shapes, poses, velocities, masses, materials,
/// sleep state) with the scene world's settings, stepped on its own: the yardstick for what the bridge and the
/// game add to a fixed step. Trigger shapes are left out, as the bridge keeps them out of the engine's pairs.
/// <see cref="Match"/> before each frame keeps the copy in the scene's state.
/// </summary>
internal sealed class RawJitterMirror : IDisposable
{
    private readonly World _world;
    private readonly PhysicsWorld _scene;
    private readonly List<(RigidBody From, RigidBody To)> _kinematic = new();
    private readonly List<(RigidBody From, RigidBody To)> _dynamic = new();

    public int Bodies { get; }
    public int Shapes { get; }
    public int SkippedShapes { get; }

    private RawJitterMirror(World source, PhysicsWorld scene)
    {
        _scene = scene;
        _world = new World
        {
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            AllowDeactivation = source.AllowDeactivation,
            Gravity = source.Gravity,
            SolveMode = source.SolveMode,
            EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints,
        };
        _world.ThreadModel = source.ThreadModel;

        int bodies = 0, shapes = 0, skipped = 0;
        foreach (var from in source.RigidBodies)
        {
            if (from == source.NullBody) continue;
            var copies = new List<RigidBodyShape>();
            foreach (var shape in from.Shapes)
            {
                var copy = Copy(shape);
                if (copy == null) skipped++;
                else copies.Add(copy);
            }
            if (copies.Count == 0) continue;

            var to = _world.CreateRigidBody();
            to.Position = from.Position;
            to.Orientation = from.Orientation;
            to.AddShapes(copies, MassInertiaUpdateMode.Update);
            to.MotionType = from.MotionType;
            if (from.MotionType == MotionType.Dynamic)
            {
                try { to.SetMassInertia(from.Mass); }
                catch (ArgumentException) { }
            }
            to.Friction = from.Friction;
            to.Restitution = from.Restitution;
            to.Damping = from.Damping;
            to.AffectedByGravity = from.AffectedByGravity;
            to.DeactivationTime = from.DeactivationTime;
            to.DeactivationThreshold = from.DeactivationThreshold;
            to.EnableCcd = from.EnableCcd;
            to.EnableGyroscopicForces = from.EnableGyroscopicForces;
            if (from.MotionType != MotionType.Static)
            {
                to.Velocity = from.Velocity;
                to.AngularVelocity = from.AngularVelocity;
                if (!from.IsActive) to.SetActivationState(false);
            }
            if (from.MotionType == MotionType.Kinematic) _kinematic.Add((from, to));
            else if (from.MotionType == MotionType.Dynamic) _dynamic.Add((from, to));
            bodies++;
            shapes += copies.Count;
        }
        Bodies = bodies;
        Shapes = shapes;
        SkippedShapes = skipped;
    }

    /// <summary>A copy of the physics world under <paramref name="physics"/>, as it stands now.</summary>
    public static RawJitterMirror Of(PhysicsWorld physics) => new(physics.Engine, physics);

    /// <summary>
    /// Puts every dynamic copy where its scene body is now, moving as it moves and awake or asleep as it is, so
    /// that the next steps of both start from one state (left alone, the copy drifts into another pile, one that
    /// may sleep while the scene's is shaken by the claw). Bodies gone from the scene leave the copy. Untimed.
    /// </summary>
    public void Match()
    {
        for (int i = _dynamic.Count - 1; i >= 0; i--)
        {
            var (from, to) = _dynamic[i];
            if (from.Handle.IsZero)
            {
                _world.Remove(to);
                _dynamic.RemoveAt(i);
                continue;
            }
            // Only what differs: a write moves the body in the engine's tree and wakes it.
            if (!from.IsActive && !to.IsActive && from.Position == to.Position) continue;
            if (to.Position != from.Position) to.Position = from.Position;
            if (to.Orientation != from.Orientation) to.Orientation = from.Orientation;
            if (to.Velocity != from.Velocity) to.Velocity = from.Velocity;
            if (to.AngularVelocity != from.AngularVelocity) to.AngularVelocity = from.AngularVelocity;
            if (to.IsActive != from.IsActive) to.SetActivationState(from.IsActive);
        }
    }

    /// <summary>Dynamic bodies still paired with the scene's.</summary>
    public int Matched => _dynamic.Count;

    /// <summary>
    /// Gives the copies of kinematic bodies (the claw) the scene's last move, so the copy's claw pushes
    /// through its pile as the scene's does. Untimed.
    /// </summary>
    public void FollowKinematic(float dt)
    {
        foreach (var (from, to) in _kinematic)
        {
            to.Position = from.Position - from.Velocity * dt;
            to.Orientation = from.Orientation;
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
            if (from.IsActive && !to.IsActive) to.SetActivationState(true);
        }
    }

    /// <summary>Steps the copy once, on the thread model the scene's last step used; returns the milliseconds the engine took.</summary>
    public double Step(float dt)
    {
        bool multi = PhysicsStepper.PrepareThreads(_world, _scene.Threads.Current);
        long t0 = Stopwatch.GetTimestamp();
        _world.Step(dt, multi);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static RigidBodyShape? Copy(RigidBodyShape shape)
    {
        if (shape is IColliderShape { IsTrigger: true }) return null;
        return shape switch
        {
            BoxShape box => new BoxShape(box.Size),
            SphereShape sphere => new SphereShape(sphere.Radius),
            PointCloudShape cloud => cloud.Clone(),
            TransformedShape moved when Copy(moved.OriginalShape) is { } inner => new TransformedShape(inner, moved.Translation, moved.Transformation),
            _ => null,
        };
    }

    public void Dispose() => _world.Dispose();
}
