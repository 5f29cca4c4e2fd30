using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>Placeholder until the physics bridge lands.</summary>
public sealed class RigidBody : Component
{
    public bool IsKinematic { get; set; }
}
