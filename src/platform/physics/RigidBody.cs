using System.Numerics;
using Jitter2.Dynamics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// A body that moves: dynamic (moved by the solver, its pose written back to the object after each step) or
/// kinematic (moved by game code; the bridge gives it the velocity its move implies, so it pushes and carries).
/// Engine calls on a body that is not in the world keep their values for when it joins.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private RigidBodyConstraints _constraints;
    private float _friction = PhysicsWorld.DefaultFriction;
    private float _restitution = PhysicsWorld.DefaultRestitution;
    private float _linearDamping = PhysicsWorld.DefaultLinearDamping;
    private float _angularDamping = PhysicsWorld.DefaultAngularDamping;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal BodyRecord? BodyRecord;
    [NotCopied] internal Vector3 PendingForce;
    [NotCopied] internal bool HasPendingForce;
    [NotCopied] internal Vector3? MoveTarget;
    [NotCopied] internal Quaternion? TurnTarget;
    [NotCopied] private Vector3 _velocity;
    [NotCopied] private Vector3 _angularVelocity;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.MotionChanged(this);
        }
    }

    /// <summary>Mass in kilograms; kept when the body has no collider left.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            World?.UpdateMass(BodyRecord);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Settled() is { } rec) rec.EngineBody.AffectedByGravity = value; }
    }

    /// <summary>Axis locks; they hold for dynamic motion only.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Settled() != null) PhysicsWorld.ApplyAllowedMotion(this); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; World?.RefreshMaterial(BodyRecord); }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; World?.RefreshMaterial(BodyRecord); }
    }

    /// <summary>Share of the linear velocity lost each substep, 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); ApplyDamping(); }
    }

    /// <summary>Share of the angular velocity lost each substep, 0 to 1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); ApplyDamping(); }
    }

    private void ApplyDamping()
    {
        if (Settled() is { } rec) rec.EngineBody.Damping = (_linearDamping, _angularDamping);
    }

    /// <summary>World position of the body; setting it moves the body and its object at once, without velocity.</summary>
    public Vector3 Position
    {
        get => Settled() is { } rec ? rec.EngineBody.Position.N() : (IsInScene ? Transform.Position : default);
        set
        {
            if (IsDestroyed || !IsInScene) return;
            // A step running beside the frame is brought in by the teleport, and leaves this object where it is put.
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Settled() is { } rec ? rec.EngineBody.Orientation.N() : (IsInScene ? Transform.Rotation : Quaternion.Identity);
        set
        {
            if (IsDestroyed || !IsInScene) return;
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    public Vector3 Velocity
    {
        get => Settled() is { } rec ? rec.EngineBody.Velocity.N() : _velocity;
        set
        {
            _velocity = value;
            if (Settled() is not { } rec || IsKinematic) return;
            rec.EngineBody.Velocity = value.J();
            if (value != Vector3.Zero) rec.EngineBody.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Settled() is { } rec ? rec.EngineBody.AngularVelocity.N() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Settled() is not { } rec || IsKinematic) return;
            rec.EngineBody.AngularVelocity = value.J();
            if (value != Vector3.Zero) rec.EngineBody.SetActivationState(true);
        }
    }

    public bool IsSleeping => Settled() is { } rec && !rec.EngineBody.IsActive;

    public void Sleep() => Settled()?.EngineBody.SetActivationState(false);

    public void WakeUp() => Settled()?.EngineBody.SetActivationState(true);

    /// <summary>The body's record once any engine step still running beside the frame is done (the engine is then the caller's).</summary>
    private BodyRecord? Settled()
    {
        World?.FinishStep();
        return BodyRecord;
    }

    /// <summary>Kinematic: the body reaches this position by the end of the next step, moving there by velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        if (IsDestroyed) return;
        MoveTarget = position;
        World?.QueueMove(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (IsDestroyed) return;
        TurnTarget = Quaternion.Normalize(rotation);
        World?.QueueMove(this);
    }

    /// <summary>A force that acts over the next fixed step (this one, when given from a fixed step). Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force)
    {
        if (IsDestroyed || _isKinematic || BodyRecord == null) return;
        PendingForce += force;
        if (!HasPendingForce)
        {
            HasPendingForce = true;
            World!.QueueForce(this);
        }
    }

    /// <summary>
    /// Pushes away from <paramref name="center"/> with a force that fades linearly to nothing at <paramref name="radius"/>;
    /// the direction is taken from a centre lowered by <paramref name="upwardsModifier"/>, which lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float power, Vector3 center, float radius, float upwardsModifier = 0f)
    {
        if (IsDestroyed || _isKinematic || BodyRecord == null || radius <= 0f) return;
        var p = Position;
        float distance = Vector3.Distance(p, center);
        float falloff = 1f - distance / radius;
        if (falloff <= 0f) return;
        var from = center - new Vector3(0f, upwardsModifier, 0f);
        var dir = p - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (power * falloff));
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected internal override void OnEnabled()
    {
        World = PhysicsWorld.Of(Scene);
        World.AddBody(this);
    }

    protected internal override void OnDisabled()
    {
        if (Settled() is { } rec)
        {
            _velocity = rec.EngineBody.Velocity.N();
            _angularVelocity = rec.EngineBody.AngularVelocity.N();
        }
        World?.RemoveBody(this);
    }
}
