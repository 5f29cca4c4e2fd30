/*
 * Gives the physics engine a ball: the setters call Changed only when a value differs, and
 * building a shape and rescaling one both size it through WorldRadius, so they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pindle.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    /// <summary>Radius in local units; a non-uniform scale uses its largest axis.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Changed(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Changed(); }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Bounds LocalBounds => Bounds.FromCenterSize(_center, new Vector3(_radius * 2f));

    /// <summary>
    /// Abs lets a mirrored axis count by its size: radius 0.5 under scale (1, -3, 2) passes 0.5 * 3
    /// = 1.5 to Positive.
    /// </summary>
    private float WorldRadius(Vector3 s) =>
        Positive(_radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));

    internal override RigidBodyShape BuildShape(Vector3 lossyScale) => new ColliderSphereShape(this, WorldRadius(lossyScale));

    internal override bool TryRescale(RigidBodyShape inner, Vector3 lossyScale)
    {
        // A shape of another kind is left untouched and answered with false; a sphere is resized
        // in place.
        if (inner is not SphereShape sphere) return false;
        sphere.Radius = WorldRadius(lossyScale);
        return true;
    }
}
