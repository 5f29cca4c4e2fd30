using System.Diagnostics;
using Pindle.Backend;
using Pindle.Desktop;
using Xunit;

namespace Pindle.Tests.Render;

public class FramePacerTests
{
    /// <summary>A clock that only moves when the pacer sleeps or a frame "works".</summary>
    private sealed class FakeClock
    {
        public long Now;
        public readonly List<double> Sleeps = new();
        public void Work(double ms) => Now += (long)(ms * Stopwatch.Frequency / 1000.0);
        public void Sleep(TimeSpan t)
        {
            Sleeps.Add(t.TotalMilliseconds);
            Now += (long)(t.TotalSeconds * Stopwatch.Frequency);
        }
        public FramePacer Pacer(double fps) => new(fps, () => Now, Sleep);
    }

    [Fact]
    public void ALightLoopHoldsTheRateBySleepingOutEachFramesSlack()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        var deltas = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            deltas.Add(pacer.BeginFrame());
            clock.Work(3);
            Assert.True(pacer.HasSlack);
            pacer.WaitForNextFrame();
        }
        // Sleeps are whole milliseconds rounded down, so a frame can start early, but the schedule is fixed:
        // 600 frames take ten seconds, give or take the last frame's rounding.
        double seconds = clock.Now / (double)Stopwatch.Frequency;
        Assert.InRange(seconds, 10.0 - 1.0 / 60, 10.0 + 0.001);
        Assert.All(clock.Sleeps, ms => Assert.InRange(ms, 12, 14));
        Assert.All(deltas.Skip(1), d => Assert.InRange(d, 0.015f, 0.0185f));
    }

    [Fact]
    public void AHeavyFrameHasNoSlackAndIsNotWaitedFor()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        pacer.BeginFrame();
        clock.Work(25);
        Assert.False(pacer.HasSlack);
        pacer.WaitForNextFrame();
        Assert.Empty(clock.Sleeps);
        // The next frame reports the time the heavy one really took.
        Assert.Equal(0.025f, pacer.BeginFrame(), 3);
    }

    [Fact]
    public void ThePhysicsIsToldTheLoopIsBehindOnlyWhenAFrameLeavesNoSlack()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        var threads = new Pindle.Platform.Physics.PhysicsThreadPolicy { LoopBehind = true };
        pacer.BeginFrame();
        clock.Work(3);
        pacer.Report(threads);
        Assert.False(threads.LoopBehind);
        pacer.WaitForNextFrame();
        pacer.BeginFrame();
        clock.Work(20);
        pacer.Report(threads);
        Assert.True(threads.LoopBehind);
        // Uncapped, no frame has slack.
        var uncapped = clock.Pacer(0);
        threads.LoopBehind = false;
        uncapped.BeginFrame();
        uncapped.Report(threads);
        Assert.True(threads.LoopBehind);
        uncapped.Report(null);
    }

    [Fact]
    public void AfterAStallTheScheduleStartsAfreshInsteadOfRushingFrames()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(60);
        pacer.BeginFrame();
        clock.Work(500);
        pacer.BeginFrame();
        clock.Work(2);
        // Without a fresh schedule the loop would think it was 29 frames behind and run them back to back.
        Assert.True(pacer.HasSlack);
        pacer.WaitForNextFrame();
        Assert.Single(clock.Sleeps);
    }

    [Fact]
    public void UncappedNeverWaits()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(0);
        Assert.False(pacer.Capped);
        Assert.Equal(1f / 60f, pacer.BeginFrame(), 4);
        clock.Work(1);
        Assert.False(pacer.HasSlack);
        pacer.WaitForNextFrame();
        Assert.Empty(clock.Sleeps);
    }
}
