using System.Numerics;
using Pindle.Platform.Scene;

namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// Moves an object on a circle or ellipse around where it started and yaws it with the phase.
/// The pose is a function of the game clock alone, so a hitch never makes it drift.
/// </summary>
public class CircularMover : Component
{
    private float moveFactorX = 1f;
    private float moveFactorYZ = 1f;
    private bool moveY;
    private bool moveZ;
    private float speed = 1f;
    private float rotationFactor = -57f;
    private Vector3 startPos;

    public float MoveFactorX { get => moveFactorX; set => moveFactorX = value; }
    public float MoveFactorYZ { get => moveFactorYZ; set => moveFactorYZ = value; }
    public bool MoveY { get => moveY; set => moveY = value; }
    public bool MoveZ { get => moveZ; set => moveZ = value; }
    public float Speed { get => speed; set => speed = value; }

    protected override void OnFirstFrame()
    {
        startPos = Transform.LocalPosition;
    }

    protected override void OnFrameTick()
    {
        float phase = Time.Time * speed;
        float sin = MathF.Sin(phase);
        Transform.LocalPosition = new Vector3(
            startPos.X + MathF.Cos(phase) * moveFactorX,
            moveY ? startPos.Y + sin * moveFactorYZ : startPos.Y,
            moveZ ? startPos.Z + sin * moveFactorYZ : startPos.Z);
        // -57 degrees per radian falls just short of a full turn, so the yaw steps by under 2 degrees
        // each time the phase wraps; the decoration has always looked like that.
        float wrapped = phase % (2f * MathF.PI);
        Transform.LocalEulerAngles = new Vector3(0f, rotationFactor * wrapped, 0f);
    }
}
