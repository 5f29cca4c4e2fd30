using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>Keeps what is inside a trigger volume, filtered by layer, and forgets what has gone.</summary>
public sealed class TriggerTracker : Component
{
    public TrackedSet<Collider> colliders = new();
    public TrackedSet<RigidBody> bodies = new();
    public int mask;

    protected override void OnTriggerEntered(Collider other) => Enter(other);
    protected override void OnTriggerLeft(Collider other) => Leave(other);
    protected override void OnFrameTick() => Sweep();

    internal void Enter(Collider other)
    {
        if (!other.IsAlive()) return;
        // The two tests are independent: a cube's body counts even when the touching collider sits on another layer.
        if (Layers.Contains(mask, other.SceneObject.Layer)) colliders.Add(other);
        var body = other.AttachedBody;
        if (body.IsAlive() && Layers.Contains(mask, body!.SceneObject.Layer)) bodies.Add(body);
    }

    internal void Leave(Collider other)
    {
        colliders.Remove(other);
        // A body goes as soon as any of its colliders leaves; the claw would rather miss a grab than hold a ghost.
        var body = other.AttachedBody;
        if (body != null) bodies.Remove(body);
    }

    internal void Sweep()
    {
        colliders.RemoveWhere(c => !IsPresent(c));
        bodies.RemoveWhere(b => !IsPresent(b));
    }

    private static bool IsPresent(Component c) => c.IsAlive() && c.SceneObject.ActiveInHierarchy;
}
