using System.Numerics;
using Pindle.Backend;
using Xunit;

namespace Pindle.Tests.Platform;

public class PadStickTests
{
    // A resting stick drifts a little: inside the zone it reads as centred; past it the reading starts again
    // from zero and still reaches full deflection at the rim.
    [Theory]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(0f, -0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    public void TheDeadZoneHidesDriftAndKeepsTheFullRange(float x, float y, float outX, float outY)
    {
        var read = RaylibInput.DeadZone(new Vector2(x, y), 0.2f);
        Assert.Equal(outX, read.X, 3);
        Assert.Equal(outY, read.Y, 3);
    }
}
