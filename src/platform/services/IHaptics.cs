namespace Pindle.Platform.Services;

/// <summary>Haptic feedback: fire and forget.</summary>
public interface IHaptics
{
    void Play(HapticKind kind);
}
