namespace Pindle.Platform.Services;

/// <summary>
/// The desktop stand-in for a phone's haptics: every request is recorded (the latest few thousand) and logged, and passed to
/// <see cref="Rumble"/> when a host wires one (a gamepad, for instance).
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    /// <summary>The record keeps at most this many of the latest requests: the game uses it for a whole session.</summary>
    public const int RecordLimit = 4096;

    private readonly IDebugLog? _log;
    private readonly List<HapticKind> _played = new();

    public RecordingHaptics(IDebugLog? log = null) { _log = log; }

    /// <summary>The kinds played, in order; the oldest go once the record is full.</summary>
    public IReadOnlyList<HapticKind> Played => _played;

    /// <summary>Where requests go besides the record; null when nothing can rumble.</summary>
    public Action<HapticKind>? Rumble { get; set; }

    public void Play(HapticKind kind)
    {
        if (_played.Count >= RecordLimit) _played.RemoveRange(0, RecordLimit / 2);
        _played.Add(kind);
        _log?.Info($"Haptic: {kind}");
        Rumble?.Invoke(kind);
    }

    public void Clear() => _played.Clear();
}
