/*
 * Each fixed step eases one shared angle toward the one that the state field selects, then writes
 * it as local rotation to every tip gathered on the first frame.
 */
using System.Numerics;
using Pindle.Platform.Mathx;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle;

/// <summary>Swings the claw's tips between the open and the closed angle, spring-like, as commanded.</summary>
public sealed class ClawHead : Component
{
    public ClawHeadState state = ClawHeadState.Open;
    public float openAngle;
    public float closedAngle;
    public float closeTime;

    private ClawArm[] _tips = Array.Empty<ClawArm>();
    private float _currentAngle;
    /// <summary>
    /// Handed back by ref to SmoothDampAngle each step; resetting it mid-swing would break the
    /// smooth motion.
    /// </summary>
    private float _angleVelocity;

    internal float CurrentAngle => _currentAngle;
    internal IReadOnlyList<ClawArm> Tips => _tips;

    protected override void OnFirstFrame()
    {
        // Gathered once, so arms added later are not turned.
        _tips = GetComponentsInChildren<ClawArm>().ToArray();
    }

    protected override void OnFixedStep()
    {
        float target = state switch
        {
            ClawHeadState.Open => openAngle,
            ClawHeadState.Closed => closedAngle,
            _ => throw new InvalidOperationException($"claw head state {(int)state} is not a head state"),
        };
        _currentAngle = MathX.SmoothDampAngle(_currentAngle, target, ref _angleVelocity, closeTime, Time.FixedDeltaTime);
        // Angles are kept in degrees, but CreateFromAxisAngle takes radians: 90 becomes about
        // 1.571.
        float radians = _currentAngle * (MathF.PI / 180f);
        foreach (var tip in _tips)
            tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(tip.axis), radians);
    }
}
