using System.Numerics;
using Pindle.Platform.Mathx;
using Xunit;

namespace Pindle.Tests.Platform;

public class MathXTests
{
    // Expected values worked out from the definition in double precision:
    // t = 1, dt = 0.1: omega = 2, x = 0.2, e = 1 / (1 + 0.2 + 0.0192 + 0.00188) = 0.81894716.
    public static TheoryData<float, float, float, float, float, float, float, float> FloatCases => new()
    {
        // current, target, velocity, smoothTime, maxSpeed, dt, expected result, expected velocity
        // plain: change -10, temp -2, result 10 - 12e, velocity 4e
        { 0f, 10f, 0f, 1f, float.PositiveInfinity, 0.1f, 0.172634f, 3.275789f },
        // max speed 5: change clamped to -5, result 5 - 6e, velocity 2e
        { 0f, 10f, 0f, 1f, 5f, 0.1f, 0.086317f, 1.637894f },
        // overshoot: 10 + 0.38e passes the target, so it lands on it at rest
        { 9.9f, 10f, 5f, 1f, float.PositiveInfinity, 0.1f, 10f, 0f },
        // downward with a running velocity, t = 0.5, dt = 0.02 (e = 0.92319709)
        { 10f, 0f, -3f, 0.5f, float.PositiveInfinity, 0.02f, 9.915137f, -5.502255f },
        // smooth time 0 is raised to 0.0001 (omega 20000, x 2000): just short of the target, not NaN
        { 0f, 1f, 0f, 0f, float.PositiveInfinity, 0.1f, 0.999999f, 0.021255f },
        // already at the target and at rest: stays, velocity 0
        { 3f, 3f, 0f, 1f, float.PositiveInfinity, 0.1f, 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void SmoothDampFollowsTheDefinition(float current, float target, float velocity, float smoothTime, float maxSpeed, float dt,
        float expected, float expectedVelocity)
    {
        float v = velocity;
        float result = MathX.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, dt);
        Assert.Equal(expected, result, 1e-5f);
        Assert.Equal(expectedVelocity, v, 1e-5f);
    }

    [Fact]
    public void SmoothDampWithoutLimitMatchesInfiniteSpeed()
    {
        float v1 = 1f, v2 = 1f;
        Assert.Equal(MathX.SmoothDamp(2f, -4f, ref v1, 0.3f, float.PositiveInfinity, 0.016f), MathX.SmoothDamp(2f, -4f, ref v2, 0.3f, 0.016f));
        Assert.Equal(v1, v2);
    }

    [Fact]
    public void SmoothDampConvergesWithoutPassingTheTarget()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 600; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref v, 0.2f, 1f / 60f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 1e-4f);
    }

    [Theory]
    // 350 -> 10 goes up through 360 (target 370): 370 - 24e, velocity 8e
    [InlineData(350f, 10f, 350.345268f, 6.551577f)]
    // 10 -> 350 goes down through 0 (target -10): -10 + 24e
    [InlineData(10f, 350f, 9.654732f, -6.551577f)]
    // 10 -> 730 is the same turn as 10 -> 10 + 0: no movement
    [InlineData(10f, 730f, 10f, 0f)]
    public void SmoothDampAngleTakesTheShortWay(float current, float target, float expected, float expectedVelocity)
    {
        float v = 0f;
        float result = MathX.SmoothDampAngle(current, target, ref v, 1f, 0.1f);
        Assert.Equal(expected, result, 1e-4f);
        Assert.Equal(expectedVelocity, v, 1e-4f);
    }

    [Fact]
    public void SmoothDampVectorFollowsTheDefinition()
    {
        // (0,0) -> (3,4): per component like the float case, result target - 1.2 * 3 * e..., velocity 0.4 * (3,4) * e
        var v = Vector2.Zero;
        var r = MathX.SmoothDamp(Vector2.Zero, new Vector2(3f, 4f), ref v, 1f, 0.1f);
        AssertClose(new Vector2(0.051790f, 0.069054f), r);
        AssertClose(new Vector2(0.982737f, 1.310315f), v);

        // max speed 2, t 1: the change of length 5 is shortened to 2, i.e. (-1.2, -1.6)
        v = Vector2.Zero;
        r = MathX.SmoothDamp(Vector2.Zero, new Vector2(3f, 4f), ref v, 1f, 2f, 0.1f);
        AssertClose(new Vector2(0.020716f, 0.027621f), r);
        AssertClose(new Vector2(0.393095f, 0.524126f), v);

        // overshoot lands on the target with zero velocity
        v = new Vector2(5f, 0f);
        r = MathX.SmoothDamp(new Vector2(9.9f, 0f), new Vector2(10f, 0f), ref v, 1f, 0.1f);
        Assert.Equal(new Vector2(10f, 0f), r);
        Assert.Equal(Vector2.Zero, v);
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-5f);
        Assert.Equal(expected.Y, actual.Y, 1e-5f);
    }

    [Theory]
    [InlineData(10f, 190f, 180f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -190f, 170f)]
    public void DeltaAngleIsInMinus180To180(float current, float target, float expected)
    {
        Assert.Equal(expected, MathX.DeltaAngle(current, target), 1e-4f);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void WrapAngle360StaysBelow360(float angle, float expected)
    {
        float wrapped = MathX.WrapAngle360(angle);
        Assert.InRange(wrapped, 0f, 359.9999f);
        Assert.Equal(expected, wrapped, 1e-3f);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.6f, 3f)]
    public void RoundToEvenIsBankersRounding(float value, float expected)
    {
        Assert.Equal(expected, MathX.RoundToEven(value));
        Assert.Equal((int)expected, MathX.RoundToEvenInt(value));
    }

    [Fact]
    public void LerpsClampAndOthersBehave()
    {
        Assert.Equal(5f, MathX.Lerp(0f, 10f, 0.5f));
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 3f));
        Assert.Equal(0f, MathX.Lerp(0f, 10f, -1f));
        Assert.Equal(new Vector3(2f, 4f, 6f), MathX.Lerp(Vector3.Zero, new Vector3(2f, 4f, 6f), 7f));
        Assert.Equal(new Vector2(1f, 1f), MathX.Lerp(Vector2.Zero, new Vector2(2f, 2f), 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), MathX.LerpColor(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.Clear, Color.Lerp(Color.Clear, Color.White, -2f));

        Assert.Equal(0.25f, MathX.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, MathX.InverseLerp(10f, 20f, 30f));
        Assert.Equal(0f, MathX.InverseLerp(5f, 5f, 5f));

        Assert.Equal(3f, MathX.MoveTowards(1f, 10f, 2f));
        Assert.Equal(10f, MathX.MoveTowards(9f, 10f, 2f));
        Assert.Equal(-1f, MathX.MoveTowards(1f, -10f, 2f));

        Assert.True(MathX.Approximately(1f, 1f + 1e-7f));
        Assert.True(MathX.Approximately(0f, 0f));
        Assert.False(MathX.Approximately(1f, 1.001f));
        Assert.Equal(2.5f, MathX.Repeat(-1.5f, 4f));
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128f / 255f)]
    [InlineData("ffffff", 1f, 1f, 1f, 1f)]
    public void ColorFromHex(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void ColorFromHexRejectsOtherText(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
