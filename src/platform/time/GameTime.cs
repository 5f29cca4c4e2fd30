namespace Pindle.Platform.Time;

/// <summary>
/// The scene's clocks. Inside a fixed step <see cref="DeltaTime"/> reads the fixed step length,
/// as physics code expects; elsewhere it is the measured frame delta.
/// </summary>
public sealed class GameTime
{
    private readonly Func<double> _realClock;

    public GameTime(Func<double>? realClock = null)
    {
        _realClock = realClock ?? DefaultClock();
    }

    private static Func<double> DefaultClock()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    public float DeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Game time in seconds, advanced by each frame's delta.</summary>
    public float Time { get; internal set; }
    public float FixedTime { get; internal set; }
    public float TimeSinceLevelLoad => Time - LevelLoadTime;
    internal float LevelLoadTime { get; set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float RealtimeSinceStartup => (float)_realClock();
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>The frame rate the game asks the host for; hosts read it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>At most this many fixed steps run in one frame, so that a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TargetFrameTime => TargetFrameRate > 0 ? 1f / TargetFrameRate : 1f / 60f;
}
