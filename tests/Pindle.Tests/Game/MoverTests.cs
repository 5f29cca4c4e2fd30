/*
 * Checks CircularMover and AnimationScript by stepping a headless scene with chosen frame times
 * and comparing the resulting pose with hand-computed values. Each test gets its host from
 * StartedHost, adds one component, sets its fields and then runs frames, so the settings are in
 * place before the component first moves.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Tarnwick.Pindle.Blocks;
using Xunit;

namespace Pindle.Tests.Game;

public class MoverTests
{
    // The first frame of a scene always runs at the target frame time; start the clock first so the
    // deltas a test chooses are the ones the movers see.
    private static HeadlessHost StartedHost()
    {
        var host = new HeadlessHost();
        host.Frame();
        return host;
    }

    private static float Yaw(Pindle.Platform.Scene.Transform t) => t.LocalEulerAngles.Y;

    /// <summary>
    /// Yaw falls by 57 degrees per unit of phase, and a whole turn of phase is worth 57 × 2π ≈
    /// 358.14 degrees, not 360. Resetting the phase therefore shifts the yaw by about 1.86 degrees.
    /// </summary>
    [Fact]
    public void CircularMoverYawStepsBackWhenThePhaseWraps()
    {
        var host = StartedHost();
        var mover = host.Scene.CreateObject("Mover").AddComponent<CircularMover>();
        mover.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        mover.MoveZ = true;

        float twoPi = 2f * MathF.PI;
        // Subtracting the time already spent lands the clock 0.01 short of a full turn, and the
        // next frame of 0.02 carries it 0.01 past.
        host.Frame(twoPi - 0.01f - host.Scene.Time.Time);
        float phase = host.Scene.Time.Time;
        Assert.Equal(360f - 57f * phase, Yaw(mover.Transform), 2);
        Assert.Equal(new Vector3(1f + MathF.Cos(phase), 2f, 3f + MathF.Sin(phase)), mover.Transform.LocalPosition);

        host.Frame(0.02f);
        phase = host.Scene.Time.Time;
        // Without the wrap the yaw would be about 1.29 degrees here; with it, 360 − 57 × 0.01 ≈
        // 359.43.
        Assert.Equal(360f - 57f * (phase - twoPi), Yaw(mover.Transform), 2);
        // Across the wrap the yaw went from about +2.4 to about −0.6 degrees, not on by a whole turn.
    }

    /// <summary>
    /// At speed 0 the phase stays 0, where the cosine is 1 and the sine is 0. X therefore rests at
    /// 1 + 0.5 × 1 = 1.5, while Y and Z keep their starting values although both are switched on.
    /// </summary>
    [Fact]
    public void CircularMoverWithSpeedZeroRestsAtItsXOffset()
    {
        var host = StartedHost();
        var mover = host.Scene.CreateObject("Mover").AddComponent<CircularMover>();
        mover.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        mover.Speed = 0f;
        mover.MoveFactorX = 0.5f;
        mover.MoveY = true;
        mover.MoveZ = true;

        host.Frames(10);

        Assert.Equal(new Vector3(1.5f, 2f, 3f), mover.Transform.LocalPosition);
        Assert.Equal(0f, Yaw(mover.Transform), 4);
    }

    /// <summary>
    /// Each frame moves a whole floatSpeed, whatever the frame time. After the first step the
    /// direction turns every second frame, which keeps Z between −1 and 1.
    /// </summary>
    [Fact]
    public void FloatingWithRateZeroGoesOneForwardTwoBackTwoForward()
    {
        var host = StartedHost();
        var anim = host.Scene.CreateObject("Float").AddComponent<AnimationScript>();
        anim.isAnimated = true;
        anim.isFloating = true;
        anim.floatSpeed = 1f;

        var z = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            host.Frame();
            z.Add(anim.Transform.LocalPosition.Z);
        }

        Assert.Equal([1f, 0f, -1f, 0f, 1f, 0f, -1f], z);
    }

    /// <summary>
    /// Rotation adds 90 × 2 × 0.25 = 45 degrees a frame, so four frames give 180. The scale moves
    /// by 2 × 0.25 = 0.5 of the remaining distance: 1 to 2 to 2.5 towards 3, then 1.75 and 1.375
    /// towards 1.
    /// </summary>
    [Fact]
    public void SpinAndScaleSwingBuildOnThePreviousPose()
    {
        var host = StartedHost();
        var anim = host.Scene.CreateObject("Spin").AddComponent<AnimationScript>();
        anim.isAnimated = true;
        anim.isRotating = true;
        anim.rotationAngle = new Vector3(0f, 90f, 0f);
        anim.rotationSpeed = 2f;
        anim.isScaling = true;
        anim.startScale = Vector3.One;
        anim.endScale = new Vector3(3f);
        anim.scaleSpeed = 2f;
        anim.scaleRate = 0.5f;

        var scales = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Frame(0.25f);
            scales.Add(anim.Transform.LocalScale.X);
        }

        // Halfway to the goal each frame; the goal flips every 0.5 s.
        Assert.Equal([2f, 2.5f, 1.75f, 1.375f], scales);
        Assert.Equal(180f, Yaw(anim.Transform), 3);

        anim.scaleSpeed = 8f; // 8 × 0.25 ≥ 1: jumps to the goal
        host.Frame(0.25f);
        Assert.Equal(new Vector3(3f), anim.Transform.LocalScale);
    }

    /// <summary>
    /// All three movements are enabled with non-zero speeds, but isAnimated is left unset, and that
    /// alone must hold the pose still.
    /// </summary>
    [Fact]
    public void NothingMovesWhileAnimationIsSwitchedOff()
    {
        var host = StartedHost();
        var anim = host.Scene.CreateObject("Still").AddComponent<AnimationScript>();
        anim.isRotating = anim.isFloating = anim.isScaling = true;
        anim.rotationAngle = new Vector3(10f, 20f, 30f);
        anim.rotationSpeed = 1f;
        anim.floatSpeed = 1f;
        anim.endScale = new Vector3(5f);
        anim.scaleSpeed = 1f;

        host.Frames(5);

        Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, anim.Transform.LocalRotation);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
    }
}
