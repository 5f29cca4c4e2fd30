namespace Pindle.Platform.Services;

/// <summary>The video the stand-in service is playing now; the placeholder overlay draws it.</summary>
public sealed class AdPlayback
{
    internal AdPlayback(string placementId, float duration, float skipAfter, bool testMode)
    {
        PlacementId = placementId;
        Duration = duration;
        SkipAfter = skipAfter;
        TestMode = testMode;
    }

    public string PlacementId { get; }
    public float Duration { get; }
    /// <summary>Seconds of playback before the skip control works.</summary>
    public float SkipAfter { get; }
    public bool TestMode { get; }
    public float Elapsed { get; internal set; }

    public float SecondsLeft => MathF.Max(0f, Duration - Elapsed);
    public float Progress => Duration > 0f ? MathF.Min(1f, Elapsed / Duration) : 1f;
    public bool CanSkip => Elapsed >= SkipAfter;
    /// <summary>Seconds until the skip control works; 0 once it does.</summary>
    public float SecondsUntilSkip => MathF.Max(0f, SkipAfter - Elapsed);
}
