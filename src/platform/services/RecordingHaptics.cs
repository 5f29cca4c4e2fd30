namespace Pindle.Platform.Services;

/// <summary>
/// The desktop stand-in for a phone's haptics: every request is recorded and logged, and passed to
/// <see cref="Rumble"/> when a host wires one (a gamepad, for instance).
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly IDebugLog? _log;
    private readonly List<HapticKind> _played = new();

    public RecordingHaptics(IDebugLog? log = null) { _log = log; }

    /// <summary>Every kind played, in order.</summary>
    public IReadOnlyList<HapticKind> Played => _played;

    /// <summary>Where requests go besides the record; null when nothing can rumble.</summary>
    public Action<HapticKind>? Rumble { get; set; }

    public void Play(HapticKind kind)
    {
        _played.Add(kind);
        _log?.Info($"Haptic: {kind}");
        Rumble?.Invoke(kind);
    }

    public void Clear() => _played.Clear();
}
