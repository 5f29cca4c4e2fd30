using Pindle.Platform.Physics;
using Xunit;

namespace Pindle.Tests.Physics;

public sealed class ThreadPolicyTests
{
    private const PhysicsThreading One = PhysicsThreading.SingleThread, Sleep = PhysicsThreading.Workers, Spin = PhysicsThreading.SpinningWorkers;

    // Awake counts in the order a world reports them, and the model expected after each (workers from 400,
    // spinning from 2500 where it is asked for, stepping down only 20 % below a threshold).
    public static TheoryData<int[], PhysicsThreading[]> Sequences => new()
    {
        { new[] { 0, 399, 400, 5000 }, new[] { One, One, Sleep, Spin } },
        { new[] { 2500, 2001, 1999, 321, 319 }, new[] { Spin, Spin, Sleep, Sleep, One } },
        // A pile hovering round a threshold does not switch every step.
        { new[] { 401, 390, 405, 395 }, new[] { Sleep, Sleep, Sleep, Sleep } },
        { new[] { 5000, 10 }, new[] { Spin, One } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void ChoosesFromTheAwakeBodiesWithAMarginOnTheWayDown(int[] awake, PhysicsThreading[] expected)
    {
        var policy = new PhysicsThreadPolicy { SpinningFrom = 2500 };
        Assert.Equal(expected, awake.Select(policy.Choose).ToArray());
    }

    [Fact]
    public void ByDefaultEvenTheBiggestPileSleepsBetweenSteps()
    {
        var policy = new PhysicsThreadPolicy();
        Assert.Equal(new[] { Sleep, Sleep }, new[] { 5000, 100_000 }.Select(policy.Choose).ToArray());
        policy.LoopBehind = true;
        Assert.Equal(Sleep, policy.Choose(5000));
    }

    [Fact]
    public void ALoopThatIsBehindSendsAMiddlingPileToTheWorkersAndOneWithTimeToSpareTakesItBack()
    {
        var policy = new PhysicsThreadPolicy { SpinningFrom = 2500 };
        Assert.Equal(One, policy.Choose(300));
        policy.LoopBehind = true;
        Assert.Equal(new[] { One, Sleep, Sleep }, new[] { 149, 150, 300 }.Select(policy.Choose).ToArray());
        // The margin on the way down holds while behind; a pile that stays spins as before.
        Assert.Equal(new[] { Sleep, One, Spin }, new[] { 121, 119, 2500 }.Select(policy.Choose).ToArray());
        // Time to spare again: a middling pile goes back to one thread at its next step, a big one keeps the pool.
        policy.Choose(300);
        policy.LoopBehind = false;
        Assert.Equal(new[] { One, Sleep }, new[] { 300, 400 }.Select(policy.Choose).ToArray());
    }

    [Fact]
    public void ASleepingPileStepsOnOneThreadAndTheWorldFollowsThePolicy()
    {
        var fx = new PhysicsFixture();
        var physics = fx.World;
        physics.Threads.WorkersFrom = 3;
        fx.Floor();
        for (int i = 0; i < 4; i++) fx.Block(new System.Numerics.Vector3(i, 0.2f, 0f));
        fx.Frames(2);
        Assert.Equal(PhysicsThreading.Workers, physics.Threads.Current);
        for (int i = 0; i < 600 && physics.AwakeBodyCount > 0; i++) fx.Frames(1);
        Assert.Equal(0, physics.AwakeBodyCount);
        fx.Frames(1);
        Assert.Equal(PhysicsThreading.SingleThread, physics.Threads.Current);
    }
}
