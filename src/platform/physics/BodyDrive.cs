using System.Numerics;
using Jitter2.LinearMath;

namespace Pindle.Platform.Physics;

/// <summary>
/// Game code's moves and forces into the engine before each step: queued moves land on the objects, kinematic
/// bodies are driven to their objects' poses by velocity, pending forces become impulses.
/// </summary>
internal sealed class BodyDrive
{
    private readonly List<RigidBody> _moves = new();
    private readonly List<RigidBody> _forces = new();

    /// <summary>A kinematic move implying a point speed above this (units/s) is made as a teleport with no velocity.</summary>
    public float TeleportSpeed { get; set; } = 30f;

    public void QueueMove(RigidBody rb) { if (!_moves.Contains(rb)) _moves.Add(rb); }

    public void QueueForce(RigidBody rb) => _forces.Add(rb);

    public void ApplyMoves()
    {
        if (_moves.Count == 0) return;
        foreach (var rb in _moves)
        {
            if (rb.IsDestroyed || rb.BodyRecord == null) { rb.MoveTarget = null; rb.TurnTarget = null; continue; }
            var t = rb.Transform;
            // The object takes its new pose now; the body follows it through the step (kinematic) or jumps there (dynamic).
            if (rb.TurnTarget is { } q) t.Rotation = q;
            if (rb.MoveTarget is { } p) t.Position = p;
            rb.MoveTarget = null;
            rb.TurnTarget = null;
        }
        _moves.Clear();
    }

    /// <summary>
    /// Each kinematic body gets the velocity that takes it to its object's pose in one step (<c>v = Δp / dt</c>,
    /// <c>ω = axis · angle / dt</c>); one that did not move stops; a move too fast for a push is a teleport.
    /// </summary>
    public void DriveKinematic(List<BodyRecord> kinematic, float dt)
    {
        foreach (var rec in kinematic)
        {
            var body = rec.EngineBody;
            var t = rec.SceneObject.Transform;
            if (t.Version == rec.SyncVersion)
            {
                if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            rec.SyncVersion = t.Version;
            var targetPos = t.Position;
            var targetRot = t.Rotation;
            var pos = body.Position.N();
            var rot = body.Orientation.N();
            var v = (targetPos - pos) / dt;
            var w = JitterMath.AngularVelocity(rot, targetRot, dt);
            float pointSpeed = v.Length() + w.Length() * rec.Reach;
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

    public void ApplyForces(float dt)
    {
        foreach (var rb in _forces)
        {
            var f = rb.PendingForce;
            rb.PendingForce = Vector3.Zero;
            rb.HasPendingForce = false;
            if (rb.BodyRecord == null || rb.IsKinematic || rb.IsDestroyed) continue;
            // A force over one step is the impulse it delivers in that step.
            var impulse = (f * dt).J();
            rb.BodyRecord.EngineBody.ApplyImpulse(impulse, true);
        }
        _forces.Clear();
    }
}
