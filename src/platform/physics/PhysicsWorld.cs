using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pindle.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pindle.Platform.Physics;

/// <summary>
/// The scene's physics: bodies and colliders, one world step per fixed step, contact and trigger notices after
/// it, and queries. Game code never sees the engine underneath; the scene core calls <see cref="OnPhysicsStep"/>.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem, IDisposable
{
    public const float DefaultFriction = 0.5f;
    public const float DefaultRestitution = 0f;

    private readonly Scene.Scene _scene;
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _kinematic = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _statics = new();
    private readonly List<Collider> _pending = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBody> _forces = new();
    private readonly List<RigidBody> _moves = new();
    private readonly List<PhysicsBody> _dirty = new();
    private List<PhysicsBody> _awake = new();
    private List<PhysicsBody> _awakeSpare = new();
    private readonly List<PhysicsBody> _deferred = new();
    private int _writeStep;
    private readonly uint[] _collides = new uint[32];
    private float _stepDt = 1f / 60f;
    private PhysicsStepTimes _times;

    private PhysicsWorld(Scene.Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            SubstepCount = 2,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_collides, uint.MaxValue);
    }

    /// <summary>The scene's physics world, made and registered on first use.</summary>
    public static PhysicsWorld Of(Scene.Scene scene)
    {
        var existing = scene.GetSystem<PhysicsWorld>();
        if (existing != null) return existing;
        var world = new PhysicsWorld(scene);
        scene.AddSystem(world);
        return world;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.N();
        set => _world.Gravity = value.J();
    }

    /// <summary>Identical results on every run and thread count, at some cost; tests use it.</summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Solver passes per fixed step; two keep stacks of small cubes standing.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Off keeps every step on the calling thread; on lets <see cref="Threads"/> choose.</summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>Chooses each step's thread model from the awake bodies.</summary>
    public PhysicsThreadPolicy Threads { get; } = new();

    /// <summary>A kinematic move implying a point speed above this (units/s) is made as a teleport with no velocity.</summary>
    public float TeleportSpeed { get; set; } = 30f;

    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    /// <summary>The engine world itself, for the benchmark's side-by-side runs; game code never sees it.</summary>
    internal World Engine => _world;

    /// <summary>Bodies the engine is simulating (not asleep), kinematic ones included.</summary>
    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    /// <summary>How long the engine's own step took last time; the rest of a physics step is the bridge's.</summary>
    public double LastEngineStepMs => _times.Engine;

    /// <summary>Where the last step's time went.</summary>
    public PhysicsStepTimes LastStepTimes => _times;

    /// <summary>Whether colliders on two layers touch each other (also used by triggers). All pairs do by default.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0 to 31");
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        foreach (var b in _bodies) b.Body.ClearContactCache();
    }

    public bool GetLayerCollision(int layerA, int layerB) => (_collides[layerA] & (1u << layerB)) != 0;

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    public void Dispose() => _world.Dispose();

    // ----- the step -----

    void ISceneSystem.OnPhysicsStep(Scene.Scene scene, float dt) => Step(dt);

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        _stepDt = dt;
        long t0 = Stopwatch.GetTimestamp();
        ApplyMoves();
        Sync();
        DriveKinematic(dt);
        ApplyForces(dt);

        var threading = Multithreaded ? Threads.Choose(AwakeBodyCount) : PhysicsThreading.SingleThread;
        bool multi = threading != PhysicsThreading.SingleThread;
        var model = threading == PhysicsThreading.SpinningWorkers ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        if (_world.ThreadModel != model) _world.ThreadModel = model;
        long t1 = Stopwatch.GetTimestamp();
        _world.Step(dt, multi);
        long t2 = Stopwatch.GetTimestamp();

        WriteBack();
        long t3 = Stopwatch.GetTimestamp();
        DeliverContacts();
        // Colliders swapped by contact handlers join now, so that this pass reports their leaving and entering together.
        if (_pending.Count > 0) ProcessPending();
        TriggerPass();
        long t4 = Stopwatch.GetTimestamp();
        _times.Prepare = Ms(t1 - t0);
        _times.Engine = Ms(t2 - t1);
        _times.WriteBack = Ms(t3 - t2);
        _times.Notices = Ms(t4 - t3);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void ApplyMoves()
    {
        if (_moves.Count == 0) return;
        foreach (var rb in _moves)
        {
            if (rb.IsDestroyed || rb.Link == null) { rb.MoveTarget = null; rb.TurnTarget = null; continue; }
            var t = rb.Transform;
            // The object takes its new pose now; the body follows it through the step (kinematic) or jumps there (dynamic).
            if (rb.TurnTarget is { } q) t.Rotation = q;
            if (rb.MoveTarget is { } p) t.Position = p;
            rb.MoveTarget = null;
            rb.TurnTarget = null;
        }
        _moves.Clear();
    }

    internal void QueueMove(RigidBody rb) { if (!_moves.Contains(rb)) _moves.Add(rb); }

    private void DriveKinematic(float dt)
    {
        foreach (var link in _kinematic)
        {
            var body = link.Body;
            var t = link.Owner.Transform;
            if (t.Version == link.SyncVersion)
            {
                if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            link.SyncVersion = t.Version;
            var targetPos = t.Position;
            var targetRot = t.Rotation;
            var pos = body.Position.N();
            var rot = body.Orientation.N();
            var v = (targetPos - pos) / dt;
            var w = JitterMath.AngularVelocity(rot, targetRot, dt);
            float pointSpeed = v.Length() + w.Length() * link.Reach;
            if (pointSpeed > TeleportSpeed)
            {
                body.Position = targetPos.J();
                body.Orientation = targetRot.J();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            body.Velocity = v.J();
            body.AngularVelocity = w.J();
            if (!body.IsActive) body.SetActivationState(true);
        }
    }

    internal void QueueForce(RigidBody rb) => _forces.Add(rb);

    private void ApplyForces(float dt)
    {
        foreach (var rb in _forces)
        {
            var f = rb.PendingForce;
            rb.PendingForce = Vector3.Zero;
            rb.HasPendingForce = false;
            if (rb.Link == null || rb.IsKinematic || rb.IsDestroyed) continue;
            // A force over one step is the impulse it delivers in that step.
            var impulse = (f * dt).J();
            rb.Link.Body.ApplyImpulse(impulse, true);
        }
        _forces.Clear();
    }

    /// <summary>The body whose pose is being written to its object; its own watcher ignores that write.</summary>
    internal PhysicsBody? WritingBack { get; private set; }

    /// <summary>
    /// Poses of the bodies the engine simulated this step (its active list, so a sleeping pile costs nothing),
    /// plus a last one for bodies that have just fallen asleep. Objects under a parent are written after the
    /// roots, shallower first: a parent's write moves its children, so a child written before its parent
    /// would land in the wrong place.
    /// </summary>
    private void WriteBack()
    {
        _writeStep++;
        var before = _awake;
        var now = _awakeSpare;
        now.Clear();
        int minDepth = int.MaxValue, maxDepth = 0;
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not PhysicsBody link || !link.Dynamic) continue;
            now.Add(link);
            Write(link, ref minDepth, ref maxDepth);
        }
        for (int i = 0; i < before.Count; i++)
        {
            var link = before[i];
            if (link.WrittenStep != _writeStep && link.Dynamic && !link.Removed) Write(link, ref minDepth, ref maxDepth);
        }
        if (_deferred.Count > 0)
        {
            // Few distinct depths in practice: one pass per depth keeps it linear and allocation free.
            for (int depth = minDepth; depth <= maxDepth; depth++)
            {
                for (int i = 0; i < _deferred.Count; i++)
                {
                    var link = _deferred[i];
                    if (link.WriteDepth == depth) WritePose(link);
                }
            }
            _deferred.Clear();
        }
        _awake = now;
        _awakeSpare = before;
    }

    private void Write(PhysicsBody link, ref int minDepth, ref int maxDepth)
    {
        link.WrittenStep = _writeStep;
        var parent = link.Owner.Parent;
        if (parent == null)
        {
            WritePose(link);
            return;
        }
        int depth = 1;
        for (var p = parent.Parent; p != null; p = p.Parent) depth++;
        link.WriteDepth = depth;
        if (depth < minDepth) minDepth = depth;
        if (depth > maxDepth) maxDepth = depth;
        _deferred.Add(link);
    }

    private void WritePose(PhysicsBody link)
    {
        var t = link.Transform;
        // One trip through the body's handle for both.
        ref var data = ref link.Body.Data;
        WritingBack = link;
        t.SetPositionAndRotation(data.Position.N(), data.Orientation.N());
        WritingBack = null;
        // Ancestors are written already, so these versions are final for this step.
        int v = t.Version;
        link.SyncVersion = v;
        link.ColliderVersion = v;
        if (link.OffObjectColliders > 0)
        {
            var list = link.Colliders;
            for (int i = 0; i < list.Count; i++) list[i].SyncVersion = list[i].Transform.Version;
        }
    }

    // ----- keeping the world in step with the scene -----

    /// <summary>Queries see what game code created or moved since the last step.</summary>
    internal void SyncForQuery() => Sync();

    /// <summary>Only bodies whose objects (or colliders' objects) moved or changed layer since the last sync.</summary>
    private void Sync()
    {
        var dirty = _dirty;
        for (int i = 0; i < dirty.Count; i++)
        {
            var link = dirty[i];
            link.Dirty = false;
            if (link.Removed) continue;
            var t = link.Transform;
            if (!link.IsKinematic && t.Version != link.SyncVersion)
            {
                // Game code moved a dynamic body's object (or a static collider's): the body jumps there.
                link.Body.Position = t.Position.J();
                link.Body.Orientation = t.Rotation.J();
                link.SyncVersion = t.Version;
            }
            CheckColliders(link);
        }
        dirty.Clear();
        if (_pending.Count > 0) ProcessPending();
    }

    internal void MarkDirty(PhysicsBody link)
    {
        link.Dirty = true;
        _dirty.Add(link);
    }

    private void Watch(Transform t, PhysicsBody link)
    {
        t.Watcher = link;
        if (!link.Dirty) MarkDirty(link);
    }

    private static void Unwatch(Transform t, PhysicsBody link)
    {
        if (t.Watcher == link) t.Watcher = null;
    }

    private void CheckColliders(PhysicsBody link)
    {
        // The steady state of a pile: nothing to look at unless the owner moved, changed layer or has child colliders.
        var owner = link.Owner;
        int version = owner.Transform.Version, layer = owner.Layer;
        if (version == link.ColliderVersion && layer == link.ColliderLayer && link.OffObjectColliders == 0) return;
        link.ColliderVersion = version;
        link.ColliderLayer = layer;
        var list = link.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Shape is IColliderShape tag && tag.Layer != c.SceneObject.Layer)
            {
                tag.Layer = c.SceneObject.Layer;
                link.Body.ClearContactCache();
            }
            var t = c.Transform;
            if (t.Version == c.SyncVersion || c.Pending) continue;
            c.SyncVersion = t.Version;
            if (ResolveOwnerObject(c) != link || !GeometryMatches(c, link)) MarkPending(c);
        }
    }

    private PhysicsBody? ResolveOwnerObject(Collider c)
    {
        var rb = c.FindBody();
        if (rb != null) return rb.Link;
        _statics.TryGetValue(c.SceneObject, out var s);
        return s;
    }

    private bool GeometryMatches(Collider c, PhysicsBody link)
    {
        Placement(c, link.Owner, out var offset, out var rotation, out var scale);
        return JitterMath.Near(scale, c.BuiltScale) && JitterMath.Near(offset, c.BuiltOffset) && JitterMath.Near(rotation, c.BuiltRotation);
    }

    /// <summary>Where a collider sits in its body's frame (unscaled), and the world scale its shape takes.</summary>
    private static void Placement(Collider c, SceneObject bodyObject, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.Transform;
        scale = ct.LossyScale;
        if (c.SceneObject == bodyObject)
        {
            // The common case: no world maths at all, and no float noise from it.
            offset = c.LocalCenter * scale;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = bodyObject.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        offset = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    internal void MarkPending(Collider c)
    {
        if (!c.InWorld || c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    private void ProcessPending()
    {
        // Handlers run below may queue more; take the list as it stands.
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (!c.InWorld || c.IsDestroyed) continue;
            Attach(c);
        }
        _pending.Clear();
    }

    private void Attach(Collider c)
    {
        var rb = c.FindBody();
        PhysicsBody? target = rb?.Link;
        if (rb != null && target == null) return; // its body joins later and takes the collider then
        target ??= StaticFor(c.SceneObject);

        Placement(c, target.Owner, out var offset, out var rotation, out var scale);

        // Same owner and place, new scale: resize in place so resting contacts (and their notices) survive.
        if (c.Owner == target && c.Shape != null && JitterMath.Near(offset, c.BuiltOffset) && JitterMath.Near(rotation, c.BuiltRotation)
            && c.Shape is IColliderShape { IsTrigger: var wasTrigger } && wasTrigger == c.IsTrigger)
        {
            var inner = c.Shape is ColliderOffsetShape wrapped ? wrapped.OriginalShape : c.Shape;
            if (JitterMath.Near(scale, c.BuiltScale) || c.TryRescale(inner, scale))
            {
                c.BuiltScale = scale;
                if (c.Shape.RigidBody != null)
                {
                    _world.DynamicTree.Update(c.Shape);
                    UpdateMass(target);
                    UpdateReach(target);
                }
                c.SyncVersion = c.Transform.Version;
                return;
            }
        }

        Detach(c);
        // Detaching may have emptied (and so removed) the static holder it goes back into.
        if (target.IsStatic && !_statics.ContainsKey(target.Owner)) target = StaticFor(c.SceneObject);
        RigidBodyShape? shape;
        try
        {
            shape = c.BuildShape(scale);
            if (shape != null && (offset != Vector3.Zero || rotation != Quaternion.Identity))
                shape = new ColliderOffsetShape(c, shape, offset.J(), JMatrix.CreateFromQuaternion(rotation.J()));
        }
        catch (Exception e)
        {
            _scene.Log.Error($"collider on '{c.SceneObject.Name}' has no usable shape: {e.Message}");
            shape = null;
        }

        c.Owner = target;
        c.RememberBody(target.Component);
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.SyncVersion = c.Transform.Version;
        target.Colliders.Add(c);
        if (c.SceneObject != target.Owner) target.OffObjectColliders++;
        target.ColliderVersion = -1;
        Watch(c.Transform, target);
        if (shape == null) return;

        var tag = (IColliderShape)shape;
        tag.Layer = c.SceneObject.Layer;
        tag.IsTrigger = c.IsTrigger;
        try
        {
            target.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        }
        catch (Exception e)
        {
            _scene.Log.Error($"collider on '{c.SceneObject.Name}' could not join its body: {e.Message}");
            return;
        }
        UpdateMass(target);
        UpdateReach(target);
        RefreshMaterial(target);
    }

    /// <summary>Takes a collider's shape out of its body; a static holder left empty leaves the world.</summary>
    private void Detach(Collider c)
    {
        var owner = c.Owner;
        if (owner == null) return;
        if (c.Shape != null && c.Shape.RigidBody != null)
        {
            var body = owner.Body;
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            // Without this a body resting on a removed shape stays where it was held.
            body.ClearContactCache();
            foreach (var other in body.Connections) other.SetActivationState(true);
        }
        c.Shape = null;
        _triggers.Remove(c);
        if (owner.Colliders.Remove(c) && c.SceneObject != owner.Owner) owner.OffObjectColliders--;
        c.Owner = null;
        if (owner.IsStatic)
        {
            if (owner.Colliders.Count == 0) RemoveStatic(owner);
        }
        else
        {
            UpdateMass(owner);
            UpdateReach(owner);
            RefreshMaterial(owner);
        }
    }

    private PhysicsBody StaticFor(SceneObject obj)
    {
        if (_statics.TryGetValue(obj, out var s)) return s;
        var jb = _world.CreateRigidBody();
        jb.Position = obj.Transform.Position.J();
        jb.Orientation = obj.Transform.Rotation.J();
        jb.MotionType = MotionType.Static;
        s = new PhysicsBody(this, jb, obj, null) { SyncVersion = obj.Transform.Version };
        _statics[obj] = s;
        Watch(obj.Transform, s);
        return s;
    }

    private void RemoveStatic(PhysicsBody s)
    {
        foreach (var other in s.Body.Connections) other.SetActivationState(true);
        _world.Remove(s.Body);
        _statics.Remove(s.Owner);
        s.Removed = true;
        Unwatch(s.Transform, s);
    }

    internal void UpdateMass(PhysicsBody? link)
    {
        if (link?.Component == null) return;
        try
        {
            link.Body.SetMassInertia(link.Component.Mass);
        }
        catch (Exception)
        {
            // Shapes with no volume (a flat hull) give no inertia: fall back to that of the mass alone.
            var shapes = link.Body.Shapes.ToArray();
            link.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
            link.Body.SetMassInertia(link.Component.Mass);
            link.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
    }

    private static void UpdateReach(PhysicsBody link)
    {
        float reach = 0f;
        var origin = link.Body.Position;
        foreach (var shape in link.Body.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var far = JVector.Max(JVector.Abs(box.Max - origin), JVector.Abs(box.Min - origin));
            reach = MathF.Max(reach, far.Length());
        }
        link.Reach = reach;
    }

    /// <summary>
    /// The engine keeps one friction and restitution per body and combines two bodies by their maximum; a body
    /// whose colliders differ takes the largest of them.
    /// </summary>
    internal void RefreshMaterial(PhysicsBody? link)
    {
        if (link == null) return;
        float friction = link.Component?.Friction ?? DefaultFriction;
        float restitution = link.Component?.Restitution ?? DefaultRestitution;
        bool first = true;
        foreach (var c in link.Colliders)
        {
            if (link.IsStatic)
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
        link.Body.Friction = Math.Clamp(friction, 0f, 1f);
        link.Body.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    // ----- joining and leaving -----

    internal void AddCollider(Collider c)
    {
        c.InWorld = true;
        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        c.InWorld = false;
        Detach(c);
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Link != null) return;
        var t = rb.Transform;
        var jb = _world.CreateRigidBody();
        jb.Position = t.Position.J();
        jb.Orientation = t.Rotation.J();
        var link = new PhysicsBody(this, jb, rb.SceneObject, rb) { SyncVersion = t.Version, Index = _bodies.Count };
        rb.Link = link;
        _bodies.Add(link);
        Watch(t, link);
        jb.AffectedByGravity = rb.UseGravity;
        jb.SetMassInertia(rb.Mass);
        ApplyMotion(rb);
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.StoredVelocity.J();
            jb.AngularVelocity = rb.StoredAngularVelocity.J();
        }
        RefreshMaterial(link);
        // Colliders at and below this object that were static or rode a body further up now ride this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) MarkPending(c);
        if (rb.MoveTarget != null || rb.TurnTarget != null) QueueMove(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        foreach (var c in link.Colliders.ToArray())
        {
            Detach(c);
            // Still enabled: it falls back to a body further up, or becomes static.
            MarkPending(c);
        }
        foreach (var other in link.Body.Connections) other.SetActivationState(true);
        _world.Remove(link.Body);
        int i = link.Index;
        var last = _bodies[^1];
        _bodies[i] = last;
        last.Index = i;
        _bodies.RemoveAt(_bodies.Count - 1);
        _kinematic.Remove(link);
        link.Removed = true;
        Unwatch(link.Transform, link);
        rb.Link = null;
    }

    internal void MotionChanged(RigidBody rb)
    {
        if (rb.Link == null) return;
        ApplyMotion(rb);
    }

    private void ApplyMotion(RigidBody rb)
    {
        var link = rb.Link!;
        var jb = link.Body;
        link.Dynamic = !rb.IsKinematic;
        if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            if (!_kinematic.Contains(link)) _kinematic.Add(link);
            // From here on it follows its object; start from where it is.
            link.SyncVersion = rb.Transform.Version;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            _kinematic.Remove(link);
            UpdateMass(link);
            jb.SetActivationState(true);
        }
        ApplyAllowedMotion(rb);
    }

    internal static void ApplyAllowedMotion(RigidBody rb)
    {
        var jb = rb.Link?.Body;
        if (jb == null) return;
        var allowed = MotionAxes.All;
        // Locks are for the solver's motion: a kinematic body goes wherever game code puts it.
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
        if (jb.AllowedMotion != allowed) jb.AllowedMotion = allowed;
    }

    /// <summary>A body placed directly: it and its object are at the new pose now, with no implied velocity.</summary>
    internal void Teleport(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        var t = rb.Transform;
        link.Body.Position = t.Position.J();
        link.Body.Orientation = t.Rotation.J();
        if (rb.IsKinematic)
        {
            link.Body.Velocity = JVector.Zero;
            link.Body.AngularVelocity = JVector.Zero;
        }
        link.SyncVersion = t.Version;
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        public LayerFilter(PhysicsWorld owner) { _owner = owner; }

        // Runs on worker threads: reads only fields that change between steps.
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            // Triggers never make contacts; the overlap pass after the step reports them.
            if (sa.IsTrigger || sb.IsTrigger) return false;
            return _owner.LayersCollide(sa.Layer, sb.Layer);
        }
    }
}
