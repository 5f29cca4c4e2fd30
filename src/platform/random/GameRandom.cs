namespace Pindle.Platform.Random;

/// <summary>
/// The game's pseudo-random generator: xorshift128 whose four words come from a splitmix32 run over
/// the 32-bit seed. Only integer operations feed the state, and floats are built from 24 bits, so a
/// seed gives the same sequence on every machine and runtime.
/// </summary>
public sealed class GameRandom
{
    private uint _x, _y, _z, _w;

    public GameRandom(int seed = 0) => InitState(seed);

    /// <summary>Restarts the sequence for <paramref name="seed"/>.</summary>
    public void InitState(int seed)
    {
        uint s = unchecked((uint)seed);
        _x = SplitMix(ref s);
        _y = SplitMix(ref s);
        _z = SplitMix(ref s);
        _w = SplitMix(ref s);
        // xorshift's one forbidden state; splitmix makes it practically unreachable, but be sure.
        if ((_x | _y | _z | _w) == 0) _w = 0x6D2B79F5u;
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when
    /// both are equal, which still takes one draw, so that the level rules' sequence of draws holds.
    /// With the bounds reversed the value lies in (max, min]: the range is mirrored, never empty.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive)
        {
            NextUInt();
            return minInclusive;
        }
        if (minInclusive < maxExclusive)
            return (int)(minInclusive + (long)Below((uint)((long)maxExclusive - minInclusive)));
        return (int)(minInclusive - (long)Below((uint)((long)minInclusive - maxExclusive)));
    }

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included; either order of bounds.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        float result = min + (max - min) * t;
        // Rounding of min + (max - min) can step just past an end.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return result < lo ? lo : result > hi ? hi : result;
    }

    /// <summary>Uniform in [0, bound) without modulo bias (bound &gt; 0).</summary>
    private uint Below(uint bound)
    {
        // Lemire's multiply-and-reject.
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static uint SplitMix(ref uint state)
    {
        uint z = unchecked(state += 0x9E3779B9u);
        z = unchecked((z ^ (z >> 16)) * 0x85EBCA6Bu);
        z = unchecked((z ^ (z >> 13)) * 0xC2B2AE35u);
        return z ^ (z >> 16);
    }
}
