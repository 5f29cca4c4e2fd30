using System.Collections.Immutable;
using System.Numerics;
using Pindle.Platform.Physics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>A gem: delivering it adds one gem to the level's haul.</summary>
public sealed class GemBlock : Component, IBlockType
{
    // Below the break-out speed of an item (2) and a cluster (3), so a gem dropped onto the pile breaks nothing.
    internal const float LandingSpeed = 1.5f;
    // From the gem's centre to just below its box, so the ray does not start inside the gem itself.
    private const float RayStart = 0.16f;
    // The gem's corners reach this far out from its centre: a ray from the centre alone passes beside a box edge
    // that a corner then strikes at full speed.
    private const float FootReach = 0.13f;
    // Below this speed, after its first touch, the gem has come to rest and falls like any other block from then on.
    private const float RestSpeed = 0.05f;
    // What the gem rests on lies within this of its underside.
    private const float RestGap = 0.1f;
    private static readonly int LandingMask = Layers.MaskOf(GameLayers.Blocks) | Layers.MaskOf(GameLayers.GameFloor)
                                              | Layers.MaskOf(GameLayers.TrayPlane) | Layers.MaskOf(Layers.Default);

    /// <summary>
    /// Set on gems dropped from high above the pile: they fall freely, then brake so that they touch down
    /// slowly instead of arriving at 14 units/s and knocking items, clusters and bombs loose. It holds until the
    /// gem has come to rest or is grabbed, so a gem that lands on an edge and tumbles on lands softly too.
    /// </summary>
    public bool landsSoftly;

    private LevelManager? _levels;
    private RigidBody? _body;
    private bool _touched;

    private static readonly ImmutableArray<Vector3> FootOffsets =
    [
        Vector3.Zero,
        new(FootReach, 0f, FootReach), new(-FootReach, 0f, FootReach),
        new(FootReach, 0f, -FootReach), new(-FootReach, 0f, -FootReach),
    ];

    protected override void OnFirstFrame()
    {
        _levels = LevelManager.Instance;
        _body = GetComponent<RigidBody>();
    }

    protected override void OnFixedStep()
    {
        if (!landsSoftly || _body == null || _body.IsKinematic) return;
        var v = _body.Velocity;
        var physics = PhysicsWorld.Of(Scene);
        var centre = Transform.Position - new Vector3(0f, RayStart, 0f);
        // The nearest thing under the gem's centre or any of its corners.
        float gap = 100f;
        foreach (var offset in FootOffsets)
            if (physics.Raycast(centre + offset, -Vector3.UnitY, 100f, out var hit, LandingMask))
                gap = MathF.Min(gap, hit.Distance);
        // At rest only on something: two gems dropped side by side touch and stand still at the top of their fall.
        if (_touched && gap < RestGap && v.LengthSquared() < RestSpeed * RestSpeed)
        {
            landsSoftly = false;
            return;
        }
        // The fastest fall from which braking as hard as gravity pulls still lands at LandingSpeed.
        float allowed = MathF.Sqrt(LandingSpeed * LandingSpeed + 2f * MathF.Abs(physics.Gravity.Y) * gap);
        if (-v.Y > allowed) _body.Velocity = new Vector3(v.X, -allowed, v.Z);
    }

    protected override void OnContactStarted(Contact contact) => _touched = true;

    // In the claw the gem moves with the tips; braking it there would pull it out of their grip.
    public void Grab() => landsSoftly = false;

    public void Drop()
    {
        // Two touches in one frame must not count the gem twice; it is only removed at the end of the frame.
        if (SceneObject.IsDestroyPending) return;
        // A gem can reach the tray before its first frame (spawned and delivered in one step).
        _levels ??= LevelManager.Instance;
        _levels?.AddGem();
        Destroy(SceneObject);
    }
}
