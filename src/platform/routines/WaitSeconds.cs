namespace Pindle.Platform.Routines;

/// <summary>Yielded by a routine to resume after this many seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}
