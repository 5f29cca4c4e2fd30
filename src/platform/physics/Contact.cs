using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>What a component learns when its body starts touching another.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, RigidBody? otherBody, Collider? otherCollider, Vector3 otherVelocity, Vector3 point, Vector3 normal)
    {
        Other = other;
        OtherBody = otherBody;
        OtherCollider = otherCollider;
        OtherVelocity = otherVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other party's scene object.</summary>
    public SceneObject Other { get; }
    /// <summary>The other party's body; null when it is static.</summary>
    public RigidBody? OtherBody { get; }
    public Collider? OtherCollider { get; }
    /// <summary>The other body's velocity as it was when the contact began, before the solver ran.</summary>
    public Vector3 OtherVelocity { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
