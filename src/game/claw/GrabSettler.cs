using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>
/// Keeps the pile a pile while the claw reaches into it: from the drop until the claw has delivered, loose blocks
/// round the claw (not those between its tips) move across the ground no faster than <see cref="maxSpeedAcross"/>.
/// The tips are driven bodies that push as hard as it takes, and the cubes they squeeze out of the way, or that
/// spill as the claw rises and swings to the tray, would otherwise fly across the floor; capped, they slide a short
/// way or drop where they left the claw. Falls are left alone, and so is everything farther than
/// <see cref="radius"/> from the claw (a bomb's blast across the pile, for one).
/// </summary>
public sealed class GrabSettler : Component
{
    public ClawController? claw;
    public float maxSpeedAcross = 2f;
    public float radius = 2f;
    private const float Middle = 1.25f;
    public int mask;

    private readonly Collider[] _near = new Collider[256];
    private readonly HashSet<RigidBody> _seen = new();

    protected override void OnFixedStep()
    {
        if (claw?.clawAnchor == null || maxSpeedAcross <= 0f) return;
        if (claw.state is not (ClawState.Lowering or ClawState.Closing or ClawState.Raising or ClawState.OpeningAboveTray)) return;
        var at = claw.clawAnchor.Position;
        var world = PhysicsWorld.Of(Scene);
        // Round the claw's axis from the ground to the claw's hang.
        int n = world.OverlapSphere(new Vector3(at.X, Middle, at.Z), radius, _near, mask);
        var between = claw.clawObjectInsideSensor?.bodies;
        _seen.Clear();
        for (int i = 0; i < n; i++)
        {
            var body = _near[i].AttachedBody;
            if (body == null || body.IsKinematic || !_seen.Add(body) || body.IsSleeping) continue;
            if (between != null && between.Contains(body)) continue;
            var v = body.Velocity;
            float across = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            if (across > maxSpeedAcross) body.Velocity = new Vector3(v.X * maxSpeedAcross / across, v.Y, v.Z * maxSpeedAcross / across);
        }
    }
}
