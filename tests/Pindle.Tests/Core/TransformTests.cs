/*
 * Fixes the conventions of the transform: the left-handed Euler angles, the range they read back
 * in, and how parent and child poses combine. Objects are built directly, without a host or a
 * frame, so poses must be right as soon as they are set. Results that pass through rotations are
 * compared with a tolerance.
 */
using System.Numerics;
using Pindle.Platform.Scene;
using Xunit;

namespace Pindle.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // positive yaw turns +z toward +x
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch looks down
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
    public void ForwardFollowsLeftHandedEuler(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var f = o.Transform.Forward;
        Assert.Equal(fx, f.X, 5);
        Assert.Equal(fy, f.Y, 5);
        Assert.Equal(fz, f.Z, 5);
    }

    /// <summary>
    /// Inputs may lie outside the range: 725 degrees of yaw is two full turns plus 5. Different
    /// angle triples can describe one rotation, so the rotation is compared rather than the angles.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 270, 45)]
    [InlineData(0, -90, 0)]
    [InlineData(350, 725, 0)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var e = o.Transform.EulerAngles;
        Assert.InRange(e.X, 0f, 360f - 1e-4f);
        Assert.InRange(e.Y, 0f, 360f - 1e-4f);
        var again = Euler.ToQuaternion(e);
        // A quaternion and its negation are the same rotation, so the absolute dot product is what
        // must be near 1.
        Assert.True(MathF.Abs(Quaternion.Dot(again, o.Transform.Rotation)) > 0.99999f);
        if (y == -90) Assert.Equal(270f, e.Y, 3);
    }

    [Fact]
    public void ChildWorldPoseAndLossyScaleFollowParent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent, false);
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, -1);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var p = child.Transform.Position;
        // (0,0,1) mirrored in z to (0,0,-1), yawed to (-1,0,0), moved by (1,0,0).
        Assert.True(Vector3.Distance(Vector3.Zero, p) < 1e-5f, p.ToString());
        // The child's own scale is left alone, so the parent's comes through unchanged, including
        // the negative z.
        Assert.Equal(new Vector3(2, 2, -1), child.Transform.LossyScale);

        // Re-parenting keeping world placement leaves the world pose alone.
        var before = child.Transform.Position;
        child.SetParent(null, true);
        Assert.True(Vector3.Distance(before, child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void TranslateAlongOwnAxesIgnoresScale()
    {
        var o = new SceneObject("o");
        o.Transform.LocalScale = new Vector3(5, 5, 5);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        o.Transform.Translate(new Vector3(0, 0, 1));
        // Yaw of 90 turns the object's +z toward +x, so one unit lands at (1,0,0); applying the
        // scale would give (5,0,0).
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), o.Transform.Position) < 1e-5f);
    }
}
