/*
 * Checks that a Tween reports a mark once, ends at full progress and can be restarted with another
 * duration.
 */
using Pindle.Platform.Time;
using Xunit;

namespace Pindle.Tests.Core;

public class TweenTests
{
    [Theory]
    [InlineData(new[] { 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f })]
    [InlineData(new[] { 0.5f, 0.5f })] // landing exactly on the mark counts as crossing it
    [InlineData(new[] { 0.1f, 1.5f })] // one long frame past the end
    public void AMarkIsCrossedOnceWhateverTheFrameLengths(float[] steps)
    {
        var t = new Tween(1f);
        t.Restart();
        int crossings = 0;
        foreach (float dt in steps)
        {
            // The question looks ahead by dt, so it must come before Step. With two steps of 0.5
            // the first reaches the mark, and the second, which starts on it, must not count
            // again.
            if (t.WouldCross(0.5f, dt)) crossings++;
            t.Step(dt);
        }
        Assert.Equal(1, crossings);
        Assert.True(t.IsOver);
        Assert.Equal(1f, t.Progress);
    }

    [Fact]
    public void RestartRunsFromZeroAndAZeroDurationIsOverAtOnce()
    {
        var t = new Tween(2f);
        t.Restart();
        Assert.Equal(1.5f, t.Step(1.5f));
        Assert.False(t.IsOver);
        Assert.Equal(0.75f, t.Progress);
        t.Stop();
        Assert.False(t.Running);
        // The new duration replaces the 2 seconds; progress must be 1 here, not the result of 0/0.
        t.Restart(0f);
        Assert.True(t.Running);
        Assert.Equal(0f, t.Elapsed);
        Assert.True(t.IsOver);
        Assert.Equal(1f, t.Progress);
    }
}
