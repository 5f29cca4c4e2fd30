using System.Diagnostics;
using Pindle.Platform.Physics;
using Raylib_cs;

namespace Pindle.Backend;

/// <summary>
/// The window loop's clock: how long each frame took, and whether there is time left before the next one should
/// start. Waiting sleeps; it never spins, so a capped loop with little to do leaves its core idle (raylib's own
/// cap spins through the last part of every wait). Frames start on a fixed schedule, so the rate holds on average
/// even though a sleep can end up to a millisecond early or late; after a stall (a level load, a dragged window)
/// the schedule starts afresh instead of rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly long _period;
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _frameStart = -1;
    private long _nextStart;

    /// <param name="frameRate">Frames per second to hold; 0 or less runs uncapped.</param>
    public FramePacer(double frameRate) : this(frameRate, Stopwatch.GetTimestamp, Thread.Sleep) { }

    /// <summary>For tests: a clock in <see cref="Stopwatch"/> ticks and a sleep of one's own.</summary>
    internal FramePacer(double frameRate, Func<long> now, Action<TimeSpan> sleep)
    {
        _period = frameRate > 0 ? (long)Math.Round(Stopwatch.Frequency / frameRate) : 0;
        _now = now;
        _sleep = sleep;
    }

    public bool Capped => _period > 0;

    /// <summary>
    /// Marks the start of a frame and returns the seconds since the previous one started (one period for the
    /// first frame).
    /// </summary>
    public float BeginFrame()
    {
        long now = _now();
        double seconds = _frameStart < 0
            ? (_period > 0 ? _period : Stopwatch.Frequency / 60.0) / Stopwatch.Frequency
            : (now - _frameStart) / (double)Stopwatch.Frequency;
        if (_frameStart < 0 || now - _nextStart > _period * 4) _nextStart = now;
        _frameStart = now;
        _nextStart += _period;
        return (float)seconds;
    }

    /// <summary>True while the next frame's start is still ahead: the frame has slack to wait out.</summary>
    public bool HasSlack => _period > 0 && _now() < _nextStart;

    /// <summary>
    /// Tells the physics whether the loop is behind (no slack left in this frame, or uncapped), so that it spends
    /// cores on a step only when they buy frames.
    /// </summary>
    public void Report(PhysicsThreadPolicy? threads)
    {
        if (threads != null) threads.LoopBehind = !HasSlack;
    }

    /// <summary>
    /// Ends a frame of the window loop: the physics is told whether the loop is behind; with slack (or when the
    /// frame must be seen now) the frame is shown at once and the slack slept out; without, it is left for the
    /// next frame to show just before it draws. Then input is polled for the next frame, after the wait, so it is
    /// as fresh as it can be.
    /// </summary>
    public void EndFrame(RaylibRenderer renderer, PhysicsWorld? physics, bool showNow = false)
    {
        Report(physics?.Threads);
        if (showNow || HasSlack)
        {
            renderer.Present();
            WaitForNextFrame();
        }
        Raylib.PollInputEvents();
    }

    /// <summary>Sleeps until the next frame should start; returns at once when there is no slack.</summary>
    public void WaitForNextFrame()
    {
        if (_period <= 0) return;
        long left = _nextStart - _now();
        if (left <= 0) return;
        // Whole milliseconds, rounded down: waking a little early costs nothing, oversleeping costs a late frame.
        long ms = left * 1000 / Stopwatch.Frequency;
        if (ms > 0) _sleep(TimeSpan.FromMilliseconds(ms));
    }
}
