using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pindle.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    /// <summary>Edge lengths in the object's local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Changed(); }
    }

    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Changed(); }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Bounds LocalBounds => Bounds.FromCenterSize(_center, _size);

    // A mirrored box is the same box: only the centre follows the sign of the scale.
    private Jitter2.LinearMath.JVector Dimensions(Vector3 s) =>
        new(Positive(_size.X * s.X), Positive(_size.Y * s.Y), Positive(_size.Z * s.Z));

    internal override RigidBodyShape BuildShape(Vector3 lossyScale) => new ColliderBoxShape(this, Dimensions(lossyScale));

    internal override bool TryRescale(RigidBodyShape inner, Vector3 lossyScale)
    {
        if (inner is not BoxShape box) return false;
        box.Size = Dimensions(lossyScale);
        return true;
    }
}
