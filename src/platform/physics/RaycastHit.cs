using System.Numerics;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>The nearest thing a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The body the collider belongs to; null for a static collider.</summary>
    public RigidBody? Body => Collider.AttachedBody;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
}
