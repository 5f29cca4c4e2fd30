using Pindle.Platform.Services;

namespace Tarnwick.Pindle;

/// <summary>Sits in front of the haptics service so the settings' haptics toggle can silence it.</summary>
public sealed class HapticsGate : IHaptics
{
    public HapticsGate(IHaptics? inner) { Inner = inner; }

    public IHaptics? Inner { get; }
    public bool Enabled { get; set; } = true;

    public void Play(HapticKind kind)
    {
        if (Enabled) Inner?.Play(kind);
    }

    /// <summary>The service behind any gate in front of it.</summary>
    public static IHaptics? Unwrap(IHaptics? haptics)
    {
        while (haptics is HapticsGate gate) haptics = gate.Inner;
        return haptics;
    }
}
