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
/// step). Workers only pay for themselves on a big awake pile; spinning workers burn every core they hold
/// even while the frame draws, so they are kept for piles whose step would otherwise dominate the frame.
/// A margin on each threshold keeps a pile hovering near one from switching every step.
/// </summary>
public sealed class PhysicsThreadPolicy
{
    /// <summary>Awake bodies from which a step uses the worker pool.</summary>
    public int WorkersFrom { get; set; } = 400;

    /// <summary>Awake bodies from which the workers also spin between steps.</summary>
    public int SpinningFrom { get; set; } = 2500;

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
        if (awake >= WorkersFrom) return PhysicsThreading.Workers;
        if (current != PhysicsThreading.SingleThread && awake >= Down(WorkersFrom)) return PhysicsThreading.Workers;
        return PhysicsThreading.SingleThread;
    }
}
