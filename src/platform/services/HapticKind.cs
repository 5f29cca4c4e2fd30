namespace Pindle.Platform.Services;

/// <summary>The kinds of haptic feedback the game asks for.</summary>
public enum HapticKind
{
    Selection,
    Success,
    Warning,
    MediumImpact,
    /// <summary>Plain device vibration.</summary>
    Vibrate,
}
