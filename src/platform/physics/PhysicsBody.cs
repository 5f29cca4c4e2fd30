using Jitter2.Dynamics;
using Pindle.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pindle.Platform.Physics;

/// <summary>
/// One body in the physics world: either a <see cref="RigidBody"/> component's body, or the static body that
/// holds the colliders of one object without a rigid body above it.
/// </summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public PhysicsBody(PhysicsWorld world, JBody body, SceneObject owner, RigidBody? component)
    {
        World = world;
        Body = body;
        Owner = owner;
        Transform = owner.Transform;
        Component = component;
        body.Tag = this;
        if (component != null)
        {
            // Static bodies never raise their own notices: the moving party reports every contact.
            body.BeginCollide += OnBeginCollide;
        }
    }

    public PhysicsWorld World { get; }
    public JBody Body { get; }
    public SceneObject Owner { get; }
    public Transform Transform { get; }
    /// <summary>Null for a static holder.</summary>
    public RigidBody? Component { get; }
    public bool IsStatic => Component == null;
    public bool IsKinematic => Component is { IsKinematic: true };
    public readonly List<Collider> Colliders = new();

    /// <summary>Owner's transform version as last seen (or written) by the bridge.</summary>
    public int SyncVersion;
    /// <summary>Owner's version and layer when its colliders were last looked at; colliders on the owner itself need no look otherwise.</summary>
    public int ColliderVersion = -1;
    public int ColliderLayer = -1;
    /// <summary>Colliders on descendants, which can move or change layer on their own.</summary>
    public int OffObjectColliders;
    /// <summary>Moved by the solver and written back: a rigid body that is not kinematic.</summary>
    public bool Dynamic;
    /// <summary>Out of the world; a watcher left on a transform may still report it.</summary>
    public bool Removed;
    /// <summary>On the world's list of bodies whose objects changed since the last sync.</summary>
    public bool Dirty;
    /// <summary>The step in which the pose was last written back.</summary>
    public int WrittenStep = -1;
    /// <summary>Hierarchy depth of the owner when its write was put off behind its ancestors'.</summary>
    public int WriteDepth;
    /// <summary>How far the shapes reach from the body's origin; turns an angular speed into a point speed.</summary>
    public float Reach;
    /// <summary>Position in the world's body list, for constant-time removal.</summary>
    public int Index = -1;

    /// <summary>The scene object that stands for this body in notices: the body's object, or the static collider's.</summary>
    public SceneObject Party => Owner;

    private int _listenerCheckCount = -1;
    private bool _hasListener;

    /// <summary>Whether a component on the owner hears contacts; looked at again only when its components change.</summary>
    public bool HasContactListener
    {
        get
        {
            int n = Owner.Components.Count;
            if (n != _listenerCheckCount)
            {
                _listenerCheckCount = n;
                _hasListener = NoticeHooks.AnyContactListener(Owner);
            }
            return _hasListener;
        }
    }

    private void OnBeginCollide(Arbiter arbiter) => World.QueueContact(this, arbiter);

    // The owner or one of the colliders' objects moved or changed layer; the bridge's own write-back is not news.
    void ITransformWatcher.TransformChanged(Transform transform)
    {
        if (Dirty || World.WritingBack == this) return;
        World.MarkDirty(this);
    }
}
