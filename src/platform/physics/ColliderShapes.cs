using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

/// <summary>
/// A physics shape that knows the collider it stands for, so that filters, queries and notices can get back to
/// the scene. The broad-phase filter reads <see cref="Layer"/> and <see cref="IsTrigger"/> from worker threads:
/// they are plain fields refreshed between steps.
/// </summary>
internal interface IColliderShape
{
    Collider Collider { get; }
    /// <summary>
    /// Drops the link to the collider once the shape has left its body: the engine's pools and tree may keep a
    /// shape they no longer use, and through the collider it would keep its whole object, and a level's blocks
    /// through their neighbours, alive.
    /// </summary>
    void Forget();
    int Layer { get; set; }
    bool IsTrigger { get; set; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider collider, JVector size) : base(size) { Collider = collider; }
    public Collider Collider { get; private set; }
    public void Forget() => Collider = null!;
    public int Layer { get; set; }
    public bool IsTrigger { get; set; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider collider, float radius) : base(radius) { Collider = collider; }
    public Collider Collider { get; private set; }
    public void Forget() => Collider = null!;
    public int Layer { get; set; }
    public bool IsTrigger { get; set; }
}

internal sealed class ColliderHullShape : PointCloudShape, IColliderShape
{
    public ColliderHullShape(Collider collider, ReadOnlySpan<JVector> points) : base(points) { Collider = collider; }
    public Collider Collider { get; private set; }
    public void Forget() => Collider = null!;
    public int Layer { get; set; }
    public bool IsTrigger { get; set; }
}

/// <summary>A collider placed off its body's origin (a centre offset, or a collider on a child object).</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) { Collider = collider; }
    public Collider Collider { get; private set; }
    public void Forget()
    {
        Collider = null!;
        if (OriginalShape is IColliderShape inner) inner.Forget();
    }
    public int Layer { get; set; }
    public bool IsTrigger { get; set; }
}
