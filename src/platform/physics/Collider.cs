using System.Numerics;
using Jitter2.Collision.Shapes;
using Pindle.Platform.Scene;

namespace Pindle.Platform.Physics;

/// <summary>
/// A solid (or trigger) volume on a scene object. It joins the nearest rigid body on its object or above it;
/// with none, it is static. Its shape follows the object's world scale, mirrored scale included.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float? _friction;
    private float? _restitution;

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal BodyRecord? BodyRecord;
    /// <summary>The shape as added to its body (an offset wrapper when the collider sits off its origin).</summary>
    [NotCopied] internal RigidBodyShape? Shape;
    [NotCopied] internal bool InWorld;
    [NotCopied] internal bool Pending;
    [NotCopied] internal int SyncVersion = -1;
    [NotCopied] internal Vector3 BuiltScale;
    [NotCopied] internal Vector3 BuiltOffset;
    [NotCopied] internal Quaternion BuiltRotation = Quaternion.Identity;
    [NotCopied] private RigidBody? _lastBody;

    /// <summary>A trigger reports what enters and leaves it and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>The body this collider moves with; null when it is static.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            if (BodyRecord != null) return BodyRecord.RigidBody;
            // Not in the world yet (added this frame) or gone already: answer from the hierarchy, else from memory,
            // so that a sensor can still drop the body of a collider that has just been destroyed.
            if (IsInScene && !SceneObject.IsDestroyed)
            {
                var found = FindBody();
                if (found != null) return found;
            }
            return _lastBody.IsAlive() ? _lastBody : null;
        }
    }

    /// <summary>Friction of this collider; unset, it takes its body's (or the world default for static ones).</summary>
    public float Friction
    {
        get => _friction ?? BodyRecord?.RigidBody?.Friction ?? AttachedBody?.Friction ?? PhysicsWorld.DefaultFriction;
        set { _friction = value; BodyRecord?.RefreshMaterial(); }
    }

    public float Restitution
    {
        get => _restitution ?? BodyRecord?.RigidBody?.Restitution ?? AttachedBody?.Restitution ?? PhysicsWorld.DefaultRestitution;
        set { _restitution = value; BodyRecord?.RefreshMaterial(); }
    }

    internal bool HasOwnFriction => _friction.HasValue;
    internal bool HasOwnRestitution => _restitution.HasValue;

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.SyncForQuery();
            if (Shape != null)
            {
                var b = Shape.WorldBoundingBox;
                return new Bounds(b.Min.N(), b.Max.N());
            }
            return LocalBoundsToWorld();
        }
    }

    protected internal override void OnEnabled()
    {
        World = PhysicsWorld.Of(Scene);
        World.Colliders.Add(this);
    }

    protected internal override void OnDisabled()
    {
        if (BodyRecord != null) _lastBody = BodyRecord.RigidBody;
        World?.Colliders.Remove(this);
    }

    /// <summary>Something that shapes the collider changed: rebuild before the next step or query.</summary>
    protected void Changed() => World?.Colliders.MarkPending(this);

    internal void RememberBody(RigidBody? body) { if (body != null) _lastBody = body; }

    internal RigidBody? FindBody()
    {
        for (var node = SceneObject; node != null; node = node.Parent)
        {
            // By index: a foreach over the read-only list would box its enumerator on every sync of a moved body.
            var comps = node.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !rb.IsDestroyed && rb.Enabled && node.ActiveInHierarchy) return rb;
        }
        return null;
    }

    /// <summary>Where the shape's own origin sits in the collider object's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Builds the shape in a frame that has the collider object's rotation and no scale; null when it has no volume.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 lossyScale);

    /// <summary>Updates a built shape for a new scale in place, keeping its contacts; false when it must be rebuilt.</summary>
    internal virtual bool TryRescale(RigidBodyShape inner, Vector3 lossyScale) => false;

    /// <summary>The collider's box in its own local space, for bounds before it has a shape.</summary>
    internal abstract Bounds LocalBounds { get; }

    private Bounds LocalBoundsToWorld()
    {
        if (!IsInScene) return default;
        var lb = LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        var c = Vector3.Transform(lb.Center, m);
        var e = lb.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ext, c + ext);
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), MinimumExtent);

    /// <summary>Shapes thinner than this are kept at this size so that a flat-scaled collider stays valid.</summary>
    internal const float MinimumExtent = 1e-4f;
}
