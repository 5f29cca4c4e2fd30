/*
 * Pins down GameRandom as a repeatable generator: equal seeds give equal sequences, the first
 * outputs are fixed, and Range keeps its bounds for integers and floats. Since the state moves on
 * with each draw, the number of draws a call takes matters as much as its result, and several
 * tests compare two generators in step to check it.
 */
using Pindle.Platform.Random;
using Xunit;

namespace Pindle.Tests.Platform;

public class GameRandomTests
{
    [Fact]
    public void SameSeedGivesTheSameSequenceInSeparateGenerators()
    {
        var a = new GameRandom();
        var b = new GameRandom(999);
        // The generators start from different states; InitState must wipe out whatever came
        // before.
        a.InitState(-7);
        b.InitState(-7);
        for (int i = 0; i < 1000; i++)
        {
            // Integer and float draws alternate, so a difference in how either advances the state
            // would show in the next round.
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(-3f, 3f), b.Range(-3f, 3f));
        }

        // Re-seeding restarts; another seed gives another sequence.
        a.InitState(-7);
        // Seeding through the constructor must equal InitState with the same seed.
        var c = new GameRandom(-7);
        var d = new GameRandom(-6);
        var first = Enumerable.Range(0, 8).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => c.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => d.NextUInt()));
    }

    [Fact]
    public void FirstValuesArePinned()
    {
        // xorshift128 over splitmix32(12345), cross-checked with an independent script; a change of
        // algorithm changes every generated level, so it must be deliberate.
        var r = new GameRandom(12345);
        Assert.Equal([1165108165u, 1674106077u, 2795167292u, 40330380u, 3604939534u], Enumerable.Range(0, 5).Select(_ => r.NextUInt()));
        r.InitState(12345);
        // The same five outputs scaled to the range, not taken modulo 100: 1165108165 * 100 / 2^32
        // is 27.1, giving 27, and 40330380 gives 0.9, hence 0.
        Assert.Equal([27, 38, 65, 0, 83], Enumerable.Range(0, 5).Select(_ => r.Range(0, 100)));
        Assert.Equal(0.9514816f, r.Value);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 3)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntegerDrawsStayInMinInclusiveMaxExclusive(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Range(min, max);
            // InRange includes both ends, so the exclusive upper bound is lowered by one.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The width is computed as long because int.MaxValue - int.MinValue overflows an int. Only
        // narrow ranges are checked for completeness: -5 to 3 must yield all 8 values.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);
    }

    // The level rules count a count drawn between equal bounds as a draw: skipping it would shift every later one.
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    public void EqualBoundsStillConsumeOneDraw(int bound)
    {
        var drawn = new GameRandom(5);
        var plain = new GameRandom(5);
        Assert.Equal(bound, drawn.Range(bound, bound));
        // One raw draw stands for the Range call above; if both used one step, the next values
        // agree.
        plain.NextUInt();
        Assert.Equal(plain.NextUInt(), drawn.NextUInt());
    }

    [Fact]
    public void EqualBoundsGiveTheMinimumAndReversedBoundsAreMirrored()
    {
        var r = new GameRandom(1);
        Assert.Equal(4, r.Range(4, 4));
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(5, 2));
        // The first bound stays included and the second excluded when they are reversed: Range(5,
        // 2) gives 5 but not 2.
        Assert.Equal([3, 4, 5], seen.Order());
    }

    [Fact]
    public void FloatDrawsStayInsideBothEndsIncluded()
    {
        var r = new GameRandom(3);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 100_000; i++)
        {
            float v = r.Range(-1.5f, 2.5f);
            Assert.InRange(v, -1.5f, 2.5f);
            float u = r.Value;
            // Unlike integer draws, float draws may return the upper end itself.
            Assert.InRange(u, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // Spread over the whole range, not stuck in part of it.
        Assert.True(lo < -1.45f && hi > 2.45f, $"draws covered only [{lo}, {hi}]");
        // Equal float bounds return that bound, and reversed ones are accepted and stay between
        // the two.
        Assert.Equal(2f, r.Range(2f, 2f));
        Assert.InRange(r.Range(3f, 1f), 1f, 3f);
    }
}
