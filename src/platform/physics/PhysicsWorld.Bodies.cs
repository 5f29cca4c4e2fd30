using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

// Rigid bodies and colliders joining and leaving the world; a body's motion type, axis locks, mass and material.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        FinishStep();
        c.InWorld = true;
        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        FinishStep();
        c.InWorld = false;
        Detach(c);
    }

    internal void AddBody(RigidBody rb)
    {
        FinishStep();
        if (rb.BodyRecord != null) return;
        var t = rb.Transform;
        var engineBody = _world.CreateRigidBody();
        engineBody.Position = t.Position.J();
        engineBody.Orientation = t.Rotation.J();
        var rec = new BodyRecord(this, engineBody, rb.SceneObject, rb) { SyncVersion = t.Version, Index = _bodies.Count };
        rb.BodyRecord = rec;
        _bodies.Add(rec);
        LayoutChanged();
        Watch(t, rec);
        engineBody.AffectedByGravity = rb.UseGravity;
        engineBody.Damping = (rb.LinearDamping, rb.AngularDamping);
        engineBody.SetMassInertia(rb.Mass);
        ApplyMotion(rb);
        if (!rb.IsKinematic)
        {
            engineBody.Velocity = rb.StoredVelocity.J();
            engineBody.AngularVelocity = rb.StoredAngularVelocity.J();
        }
        RefreshMaterial(rec);
        // Colliders at and below this object that were static or rode a body further up now ride this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) MarkPending(c);
        if (rb.MoveTarget != null || rb.TurnTarget != null) QueueMove(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        FinishStep();
        var rec = rb.BodyRecord;
        if (rec == null) return;
        foreach (var c in rec.Colliders.ToArray())
        {
            Detach(c);
            // Still enabled: it falls back to a body further up, or becomes static.
            MarkPending(c);
        }
        foreach (var other in rec.EngineBody.Connections) other.SetActivationState(true);
        _world.Remove(rec.EngineBody);
        int i = rec.Index;
        var last = _bodies[^1];
        _bodies[i] = last;
        last.Index = i;
        _bodies.RemoveAt(_bodies.Count - 1);
        _kinematic.Remove(rec);
        rec.Removed = true;
        rec.Release();
        _removedSinceTrim++;
        LayoutChanged();
        Unwatch(rec.Transform, rec);
        rb.BodyRecord = null;
    }

    internal void MotionChanged(RigidBody rb)
    {
        FinishStep();
        if (rb.BodyRecord == null) return;
        ApplyMotion(rb);
    }

    private void ApplyMotion(RigidBody rb)
    {
        var rec = rb.BodyRecord!;
        var engineBody = rec.EngineBody;
        rec.Dynamic = !rb.IsKinematic;
        LayoutChanged();
        if (rb.IsKinematic)
        {
            engineBody.MotionType = MotionType.Kinematic;
            engineBody.Velocity = JVector.Zero;
            engineBody.AngularVelocity = JVector.Zero;
            if (!_kinematic.Contains(rec)) _kinematic.Add(rec);
            // From here on it follows its object; start from where it is.
            rec.SyncVersion = rb.Transform.Version;
        }
        else
        {
            engineBody.MotionType = MotionType.Dynamic;
            _kinematic.Remove(rec);
            UpdateMass(rec);
            engineBody.SetActivationState(true);
        }
        ApplyAllowedMotion(rb);
    }

    internal static void ApplyAllowedMotion(RigidBody rb)
    {
        var engineBody = rb.BodyRecord?.EngineBody;
        if (engineBody == null) return;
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
        if (engineBody.AllowedMotion != allowed) engineBody.AllowedMotion = allowed;
    }

    internal void UpdateMass(BodyRecord? rec)
    {
        FinishStep();
        if (rec?.RigidBody == null) return;
        try
        {
            rec.EngineBody.SetMassInertia(rec.RigidBody.Mass);
        }
        catch (Exception)
        {
            // Shapes with no volume (a flat hull) give no inertia: fall back to that of the mass alone.
            var shapes = rec.EngineBody.Shapes.ToArray();
            rec.EngineBody.ClearShapes(MassInertiaUpdateMode.Preserve);
            rec.EngineBody.SetMassInertia(rec.RigidBody.Mass);
            rec.EngineBody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
    }

    private static void UpdateReach(BodyRecord rec)
    {
        float reach = 0f;
        var origin = rec.EngineBody.Position;
        foreach (var shape in rec.EngineBody.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var far = JVector.Max(JVector.Abs(box.Max - origin), JVector.Abs(box.Min - origin));
            reach = MathF.Max(reach, far.Length());
        }
        rec.Reach = reach;
    }

    /// <summary>
    /// The engine keeps one friction and restitution per body and combines two bodies by their maximum; a body
    /// whose colliders differ takes the largest of them.
    /// </summary>
    internal void RefreshMaterial(BodyRecord? rec)
    {
        FinishStep();
        if (rec == null) return;
        float friction = rec.RigidBody?.Friction ?? DefaultFriction;
        float restitution = rec.RigidBody?.Restitution ?? DefaultRestitution;
        bool first = true;
        foreach (var c in rec.Colliders)
        {
            if (rec.IsStatic)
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
        rec.EngineBody.Friction = Math.Clamp(friction, 0f, 1f);
        rec.EngineBody.Restitution = Math.Clamp(restitution, 0f, 1f);
    }
}
