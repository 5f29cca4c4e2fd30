using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>Placeholder until the physics bridge lands.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public RigidBody? AttachedBody => GetComponentInParent<RigidBody>();
}
