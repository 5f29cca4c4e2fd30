/*
 * Drives a ClawHead through a headless host and compares the angle it reports with the rotations
 * its tips really take. Rig builds a head with two active tips and a hidden one; a test then sets
 * head.state, runs frames and reads the result. The head acts on a new state as frames run, so a
 * test must step the host between setting a state and asserting. AngleAbout turns a tip's local
 * rotation back into signed degrees for the comparison.
 */
using System.Numerics;
using Pindle.Platform.Hosting;
using Pindle.Platform.Scene;
using Pindle.Platform.Services;
using Tarnwick.Pindle;
using Xunit;

namespace Pindle.Tests.Game;

public class ClawHeadTests
{
    /// <summary>
    /// Returns before any frame has run, so a test can still change the angles before the head
    /// first moves. The second axis is both reversed and two units long, to show that direction
    /// counts and length does not.
    /// </summary>
    private static (HeadlessHost host, ClawHead head, ClawArm left, ClawArm right) Rig()
    {
        var host = new HeadlessHost();
        var headObj = host.Scene.CreateObject("Head");
        var head = headObj.AddComponent<ClawHead>();
        head.openAngle = -30f;
        head.closedAngle = 10f;
        head.closeTime = 0.15f;
        var left = host.Scene.CreateObject("Left", headObj).AddComponent<ClawArm>();
        left.axis = new Vector3(0f, 0f, 1f);
        var right = host.Scene.CreateObject("Right", headObj).AddComponent<ClawArm>();
        right.axis = new Vector3(0f, 0f, -2f);
        var hidden = host.Scene.CreateObject("Hidden", headObj);
        hidden.AddComponent<ClawArm>().axis = Vector3.UnitX;
        hidden.SetActive(false);
        return (host, head, left, right);
    }

    private static float AngleAbout(Transform t, Vector3 axis)
    {
        // Signed angle of the local rotation about the given unit axis.
        var q = t.LocalRotation;
        // For a unit axis this dot product is the sine of half the angle and W is its cosine. At
        // -30 degrees they are -0.259 and 0.966, atan2 gives -15, and doubling restores -30. A
        // longer axis would scale the sine and spoil the angle.
        float s = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        return 2f * MathF.Atan2(s, q.W) * 180f / MathF.PI;
    }

    [Fact]
    public void TipsTurnAboutTheirOwnAxesToTheCommandedAngle()
    {
        var (host, head, left, right) = Rig();
        head.state = ClawHeadState.Open;
        host.Frames(60);

        Assert.Equal(-30f, head.CurrentAngle, 2);
        Assert.Equal(-30f, AngleAbout(left.Transform, Vector3.UnitZ), 2);
        // The second tip's axis points the other way, so it swings mirrored; its length does not matter.
        Assert.Equal(30f, AngleAbout(right.Transform, Vector3.UnitZ), 2);
        // A tip on an inactive branch is not one of the head's tips.
        Assert.Equal(2, head.Tips.Count);

        head.state = ClawHeadState.Closed;
        host.Frames(60);
        Assert.Equal(10f, AngleAbout(left.Transform, Vector3.UnitZ), 2);
    }

    [Fact]
    public void ReversingMidSwingKeepsTheMotionContinuous()
    {
        var (host, head, _, _) = Rig();
        head.state = ClawHeadState.Open;
        host.Frames(60);
        head.state = ClawHeadState.Closed;
        // Four frames stop the head partway; the range check below fails if it has not yet left
        // -30 or has already reached 10.
        host.Frames(4);
        float before = head.CurrentAngle;
        Assert.InRange(before, -29f, 9f);

        // Opening again: the tips keep moving toward closed for a moment on their velocity, then turn back.
        var angles = new List<float> { before };
        head.state = ClawHeadState.Open;
        for (int i = 0; i < 40; i++)
        {
            host.Frame();
            angles.Add(head.CurrentAngle);
        }
        Assert.True(angles[1] > before, "the angle's velocity carried over through the reversal");
        // The whole swing is 40 degrees, so a limit of 6 per frame catches a head that snaps to
        // its target.
        for (int i = 1; i < angles.Count; i++)
            Assert.True(MathF.Abs(angles[i] - angles[i - 1]) < 6f, $"jump of {angles[i] - angles[i - 1]} degrees at step {i}");
        Assert.Equal(-30f, angles[^1], 1);
    }

    [Fact]
    public void AnAngleAcrossTheWrapTurnsTheShortWay()
    {
        var (host, head, left, _) = Rig();
        head.openAngle = 170f;
        head.closedAngle = -170f;
        head.state = ClawHeadState.Open;
        host.Frames(60);
        head.state = ClawHeadState.Closed;
        host.Frames(60);
        // 170 to −170 is 20 degrees through 180, not 340 back through 0.
        Assert.Equal(190f, head.CurrentAngle, 2);
        // Compares directions because -170 and 190 degrees are the same rotation, and the angle
        // read from a quaternion depends on its sign.
        var down = Vector3.Transform(-Vector3.UnitY, left.Transform.LocalRotation);
        var expected = Vector3.Transform(-Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -170f * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, down) < 1e-3f, $"tip points along {down}");
    }

    [Fact]
    public void AStateOutsideTheEnumerationIsRaised()
    {
        var (host, head, _, _) = Rig();
        host.Frame();
        // The cast yields a value with no named state. The exception does not come out of Frame;
        // it is found as text in the host's log.
        head.state = (ClawHeadState)5;
        host.Frame();
        var log = (MemoryLog)host.Log;
        Assert.Contains(log.Errors, e => e.Contains("InvalidOperationException") && e.Contains("not a head state"));
    }
}
