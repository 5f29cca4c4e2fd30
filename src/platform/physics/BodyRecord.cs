using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;
using EngineBody = Jitter2.Dynamics.RigidBody;

namespace Pindle.Platform.Physics;

/// <summary>
/// The bridge's record of one engine body: either a <see cref="Physics.RigidBody"/> component's, or the static
/// body that holds the colliders of one scene object without a rigid body above it.
/// </summary>
internal sealed class BodyRecord : ITransformWatcher
{
    public BodyRecord(PhysicsWorld world, EngineBody engineBody, SceneObject sceneObject, RigidBody? rigidBody)
    {
        World = world;
        EngineBody = engineBody;
        SceneObject = sceneObject;
        Transform = sceneObject.Transform;
        RigidBody = rigidBody;
        engineBody.Tag = this;
        if (rigidBody != null)
        {
            // Static bodies never raise their own notices: the moving side reports every contact.
            engineBody.BeginCollide += OnBeginCollide;
        }
    }

    public PhysicsWorld World { get; }
    public EngineBody EngineBody { get; }
    /// <summary>The object whose pose the body has; it stands for the body in notices.</summary>
    public SceneObject SceneObject { get; }
    public Transform Transform { get; }
    /// <summary>Null for the static body of an object without a rigid body above it.</summary>
    public RigidBody? RigidBody { get; }
    public bool IsStatic => RigidBody == null;
    public bool IsKinematic => RigidBody is { IsKinematic: true };
    public readonly List<Collider> Colliders = new();

    /// <summary>The object's transform version as last seen (or written) by the bridge.</summary>
    public int SyncVersion;
    /// <summary>The object's version and layer when its colliders were last looked at; colliders on the object itself need no look otherwise.</summary>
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
    /// <summary>The last write-back step that found the body awake in the engine.</summary>
    public int AwakeStep = -1;
    /// <summary>Hierarchy depth of the object; writes under a written ancestor go shallower first.</summary>
    public int WriteDepth;
    /// <summary>The world's layout stamp when the hierarchy facts below were taken.</summary>
    public int LayoutStamp = -1;
    /// <summary>The parent's transform, null for a root.</summary>
    public Transform? ParentTransform;
    public bool HasChildren;
    /// <summary>An ancestor is a dynamic body too, so its write must come first.</summary>
    public bool WrittenAncestor;
    /// <summary>How far the shapes reach from the body's origin; turns an angular speed into a point speed.</summary>
    public float Reach;
    /// <summary>Position in the world's body list, for constant-time removal.</summary>
    public int Index = -1;

    private int _listenerCheckCount = -1;
    private bool _hasListener;

    /// <summary>Whether a component on the object hears contacts; looked at again only when its components change.</summary>
    public bool HasContactListener
    {
        get
        {
            int n = SceneObject.Components.Count;
            if (n != _listenerCheckCount)
            {
                _listenerCheckCount = n;
                _hasListener = NoticeHooks.AnyContactListener(SceneObject);
            }
            return _hasListener;
        }
    }

    /// <summary>
    /// Cuts the engine body's links back to the scene once it has left the world: pooled contacts may still
    /// point at the body, and through its tag and handler it would keep its object alive.
    /// </summary>
    public void Release()
    {
        if (RigidBody != null) EngineBody.BeginCollide -= OnBeginCollide;
        EngineBody.Tag = null;
    }

    private void OnBeginCollide(Arbiter arbiter) => World.Contacts.Queue(this, arbiter);

    // The object or one of the colliders' objects moved or changed layer; the bridge's own write-back is not news.
    void ITransformWatcher.TransformChanged(Transform transform)
    {
        if (Dirty || World.WriteBack.Writing == this) return;
        World.Dirty.Mark(this);
    }

    // ----- the engine body's pose, mass, reach, material and axis locks -----

    /// <summary>The body placed where its object now is: no implied velocity (a kinematic one stops).</summary>
    public void Teleport()
    {
        EngineBody.Position = Transform.Position.J();
        EngineBody.Orientation = Transform.Rotation.J();
        if (IsKinematic)
        {
            EngineBody.Velocity = JVector.Zero;
            EngineBody.AngularVelocity = JVector.Zero;
        }
        SyncVersion = Transform.Version;
    }

    /// <summary>Mass spread by the shapes' volume; a flat hull with no volume falls back to the mass alone.</summary>
    public void UpdateMass()
    {
        if (RigidBody == null) return;
        try
        {
            EngineBody.SetMassInertia(RigidBody.Mass);
        }
        catch (Exception)
        {
            // Shapes with no volume (a flat hull) give no inertia: fall back to that of the mass alone.
            var shapes = EngineBody.Shapes.ToArray();
            EngineBody.ClearShapes(MassInertiaUpdateMode.Preserve);
            EngineBody.SetMassInertia(RigidBody.Mass);
            EngineBody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
    }

    public void UpdateReach()
    {
        float reach = 0f;
        var origin = EngineBody.Position;
        foreach (var shape in EngineBody.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var far = JVector.Max(JVector.Abs(box.Max - origin), JVector.Abs(box.Min - origin));
            reach = MathF.Max(reach, far.Length());
        }
        Reach = reach;
    }

    /// <summary>
    /// The engine keeps one friction and restitution per body and combines two bodies by their maximum; a body
    /// whose colliders differ takes the largest of them.
    /// </summary>
    public void RefreshMaterial()
    {
        float friction = RigidBody?.Friction ?? PhysicsWorld.DefaultFriction;
        float restitution = RigidBody?.Restitution ?? PhysicsWorld.DefaultRestitution;
        bool first = true;
        foreach (var c in Colliders)
        {
            if (IsStatic)
            {
                friction = first ? c.Friction : MathF.Max(friction, c.Friction);
                restitution = first ? c.Restitution : MathF.Max(restitution, c.Restitution);
                first = false;
            }
            else
            {
                if (c.HasOwnFriction) friction = MathF.Max(friction, c.Friction);
                if (c.HasOwnRestitution) restitution = MathF.Max(restitution, c.Restitution);
            }
        }
        EngineBody.Friction = Math.Clamp(friction, 0f, 1f);
        EngineBody.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    /// <summary>Axis locks are for the solver's motion: a kinematic body goes wherever game code puts it.</summary>
    public void ApplyAllowedMotion()
    {
        if (RigidBody is not { } rb) return;
        var allowed = MotionAxes.All;
        if (!rb.IsKinematic)
        {
            var c = rb.Constraints;
            if ((c & RigidBodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
            if ((c & RigidBodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
            if ((c & RigidBodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
            if ((c & RigidBodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
            if ((c & RigidBodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
            if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        }
        if (EngineBody.AllowedMotion != allowed) EngineBody.AllowedMotion = allowed;
    }
}
