using System.Diagnostics;

namespace Pindle.Platform.Scene;

/// <summary>The parts of a frame that a <see cref="FrameProfile"/> times separately.</summary>
public enum FramePhase
{
    Input,
    PointerPass,
    FirstFrame,
    FixedHooks,
    Physics,
    FrameTicks,
    Routines,
    LateTicks,
    Draw,
    EndOfFrame,
}

/// <summary>
/// Where one frame's time (and, if asked, this thread's allocations) went, phase by phase. A scene fills it
/// only while it is set on <see cref="Scene.Profile"/>, so the frame pays nothing for it otherwise.
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _ticks = new long[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private readonly Dictionary<Type, long> _bytesByType = new();
    private long _lastTicks;
    private long _lastBytes;

    /// <summary>Also count the bytes this thread allocates in each phase.</summary>
    public bool TrackAllocations { get; set; }

    /// <summary>Also charge the bytes each component hook or routine step allocates to its component's type (slow).</summary>
    public bool TrackAllocationsByType { get; set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public int FixedSteps { get; internal set; }

    public double Milliseconds(FramePhase phase) => _ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;
    public long Bytes(FramePhase phase) => _bytes[(int)phase];

    /// <summary>Bytes charged to component types since the profile was made or <see cref="ClearTypes"/> was called.</summary>
    public IReadOnlyDictionary<Type, long> BytesByType => _bytesByType;
    public void ClearTypes() => _bytesByType.Clear();

    internal void Begin()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        FixedSteps = 0;
        _lastTicks = Stopwatch.GetTimestamp();
        if (TrackAllocations) _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges what passed since the previous mark to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _lastTicks;
        _lastTicks = now;
        if (!TrackAllocations) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)phase] += bytes - _lastBytes;
        _lastBytes = bytes;
    }

    internal long TypeMark() => GC.GetAllocatedBytesForCurrentThread();

    internal void Charge(Type type, long since)
    {
        long spent = GC.GetAllocatedBytesForCurrentThread() - since;
        if (spent == 0) return;
        _bytesByType.TryGetValue(type, out var sum);
        _bytesByType[type] = sum + spent;
    }
}
