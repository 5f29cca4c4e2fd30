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
            World?.Bodies.MotionChanged(this);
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
            BodyRecord?.UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (BodyRecord is { } rec) rec.EngineBody.AffectedByGravity = value; }
    }

    /// <summary>Axis locks; they hold for dynamic motion only.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; BodyRecord?.ApplyAllowedMotion(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; BodyRecord?.RefreshMaterial(); }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; BodyRecord?.RefreshMaterial(); }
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
        if (BodyRecord is { } rec) rec.EngineBody.Damping = (_linearDamping, _angularDamping);
    }

    /// <summary>World position of the body; setting it moves the body and its object at once, without velocity.</summary>
    public Vector3 Position
    {
        get => BodyRecord is { } rec ? rec.EngineBody.Position.N() : (IsInScene ? Transform.Position : default);
        set
        {
            if (IsDestroyed || !IsInScene) return;
            Transform.Position = value;
            BodyRecord?.Teleport();
        }
    }

    public Quaternion Rotation
    {
        get => BodyRecord is { } rec ? rec.EngineBody.Orientation.N() : (IsInScene ? Transform.Rotation : Quaternion.Identity);
        set
        {
            if (IsDestroyed || !IsInScene) return;
            Transform.Rotation = value;
            BodyRecord?.Teleport();
        }
    }

    public Vector3 Velocity
    {
        get => BodyRecord is { } rec ? rec.EngineBody.Velocity.N() : _velocity;
        set
        {
            _velocity = value;
            if (BodyRecord is not { } rec || IsKinematic) return;
            rec.EngineBody.Velocity = value.J();
            if (value != Vector3.Zero) rec.EngineBody.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => BodyRecord is { } rec ? rec.EngineBody.AngularVelocity.N() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (BodyRecord is not { } rec || IsKinematic) return;
            rec.EngineBody.AngularVelocity = value.J();
            if (value != Vector3.Zero) rec.EngineBody.SetActivationState(true);
        }
    }

    public bool IsSleeping => BodyRecord is { } rec && !rec.EngineBody.IsActive;

    public void Sleep() => BodyRecord?.EngineBody.SetActivationState(false);

    public void WakeUp() => BodyRecord?.EngineBody.SetActivationState(true);

    /// <summary>Kinematic: the body reaches this position by the end of the next step, moving there by velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        if (IsDestroyed) return;
        MoveTarget = position;
        World?.Drive.QueueMove(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (IsDestroyed) return;
        TurnTarget = Quaternion.Normalize(rotation);
        World?.Drive.QueueMove(this);
    }

    /// <summary>A force that acts over the next fixed step (this one, when given from a fixed step). Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force)
    {
        if (IsDestroyed || _isKinematic || BodyRecord == null) return;
        PendingForce += force;
        if (!HasPendingForce)
        {
            HasPendingForce = true;
            World!.Drive.QueueForce(this);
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
        World.Bodies.Add(this);
    }

    protected internal override void OnDisabled()
    {
        if (BodyRecord is { } rec)
        {
            _velocity = rec.EngineBody.Velocity.N();
            _angularVelocity = rec.EngineBody.AngularVelocity.N();
        }
        World?.Bodies.Remove(this);
    }
}
