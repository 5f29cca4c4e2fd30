namespace Pindle.Platform.Time;

/// <summary>
/// A stretch of game time stepped by hand each frame: how long it has run, how far along its duration that is,
/// and whether it is running. A value, so a component keeps one in a field without allocating.
/// </summary>
public struct Tween
{
    public float Duration;
    public float Elapsed;
    public bool Running;

    public Tween(float duration) { Duration = duration; Elapsed = 0f; Running = false; }

    /// <summary>Runs from zero again.</summary>
    public void Restart() { Elapsed = 0f; Running = true; }

    public void Restart(float duration) { Duration = duration; Restart(); }

    public void Stop() => Running = false;

    /// <summary>Adds a frame's time and returns the new elapsed time.</summary>
    public float Step(float dt) => Elapsed += dt;

    /// <summary>True when a step of <paramref name="dt"/> from here would reach <paramref name="mark"/> from below.</summary>
    public readonly bool WouldCross(float mark, float dt) => Elapsed < mark && Elapsed + dt >= mark;

    /// <summary>Elapsed time has reached the duration.</summary>
    public readonly bool IsOver => Elapsed >= Duration;

    /// <summary>Elapsed over duration, clamped to 0..1; 1 for a zero duration.</summary>
    public readonly float Progress => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;
}
