namespace Pindle.Platform.Physics;

/// <summary>How the engine's workers run a step.</summary>
public enum PhysicsThreading
{
    /// <summary>On the calling thread alone.</summary>
    SingleThread,
    /// <summary>On the worker pool; the workers sleep between steps.</summary>
    Workers,
    /// <summary>On the worker pool; the workers spin between steps, ready at once.</summary>
    SpinningWorkers,
}

/// <summary>
/// Picks the thread model of each step from the bodies the engine simulates (a sleeping pile costs nothing to
/// step) and from whether the frame loop has time to spare. On the worker pool a middling pile's step takes
/// about half as long but costs several times the cores (every worker waits out the step's phases), so while
/// the loop sleeps out its slack anyway the pool is kept for a big awake pile; when the loop is behind (a frame
/// ended with no time left, or it runs uncapped) cores buy frames and a middling pile's step goes to the pool
/// too. Spinning workers burn every core they hold even while the frame draws: beside a software rasteriser they
/// slowed a fully awake 5000-cube pile's window frame by half, and headless they step it no faster, so by default
/// they are never chosen. A margin on each threshold keeps a pile hovering near one from switching every step.
/// </summary>
public sealed class PhysicsThreadPolicy
{
    /// <summary>Awake bodies from which a step uses the worker pool.</summary>
    public int WorkersFrom { get; set; } = 400;

    /// <summary>Awake bodies from which a step uses the worker pool while the loop is behind.</summary>
    public int WorkersWhenBehindFrom { get; set; } = 150;

    /// <summary>Told by the frame loop: its last frame ended with no time to spare, or it runs uncapped.</summary>
    public bool LoopBehind { get; set; }

    /// <summary>Awake bodies from which the workers also spin between steps; by default never.</summary>
    public int SpinningFrom { get; set; } = int.MaxValue;

    /// <summary>Fraction below a threshold the count must fall before the policy steps back down.</summary>
    public float Margin { get; set; } = 0.2f;

    public PhysicsThreading Current { get; private set; } = PhysicsThreading.SingleThread;

    public PhysicsThreading Choose(int awakeBodies)
    {
        Current = Level(awakeBodies, Current);
        return Current;
    }

    private PhysicsThreading Level(int awake, PhysicsThreading current)
    {
        int Down(int threshold) => (int)(threshold * (1f - Margin));
        if (awake >= SpinningFrom) return PhysicsThreading.SpinningWorkers;
        if (current == PhysicsThreading.SpinningWorkers && awake >= Down(SpinningFrom)) return current;
        int workersFrom = LoopBehind ? Math.Min(WorkersFrom, WorkersWhenBehindFrom) : WorkersFrom;
        if (awake >= workersFrom) return PhysicsThreading.Workers;
        if (current != PhysicsThreading.SingleThread && awake >= Down(workersFrom)) return PhysicsThreading.Workers;
        return PhysicsThreading.SingleThread;
    }
}
